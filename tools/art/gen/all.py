"""Rewrite every SVG source under books/little-star/art from the generators."""
import importlib
import sys
import os

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
MODULES = ["ui", "menu", "languages", "parents", "tutorial", "characters", "backgrounds", "roundup"]

for m in MODULES:
    try:
        mod = importlib.import_module(m)
    except ModuleNotFoundError as e:
        if e.name == m:
            continue
        raise
    mod.build()
    print("generated", m)
