"""place.py FILE PATH [OBJECT=X,Y ...]: the window rectangle "x y w h" of an interface object of a
scene or template file at 1024x768 (canvas 2048x1536, y down), following the loader's anchors,
pivots, positions and sizes. OBJECT=X,Y puts a named object at another anchored position (a panel
that slides in, for example). The window runs click where it says."""
import json, sys
path, target, overrides = sys.argv[1], sys.argv[2].split('/'), {}
for o in sys.argv[3:]:
    name, xy = o.split('=')
    overrides[name] = [float(v) for v in xy.split(',')]
with open(path) as f:
    data = json.load(f)
roots = data['objects'] if isinstance(data, dict) and 'objects' in data else [data]
def vec(o, key, default):
    v = o.get(key, default)
    return [float(v[0]), float(v[1])]
def rect_in(o, parent):
    px, py, pw, ph = parent
    if 'anchor' in o:
        amin = amax = vec(o, 'anchor', [0.5, 0.5])
    else:
        amin, amax = vec(o, 'anchorMin', [0.5, 0.5]), vec(o, 'anchorMax', [0.5, 0.5])
    pivot, size = vec(o, 'pivot', [0.5, 0.5]), vec(o, 'size', [100, 100])
    pos = overrides.get(o.get('name'), vec(o, 'position', [0, 0]))
    lo = [pw * amin[0], ph * amin[1]]
    hi = [pw * amax[0], ph * amax[1]]
    w, h = hi[0] - lo[0] + size[0], hi[1] - lo[1] + size[1]
    ref = [lo[0] + (hi[0] - lo[0]) * pivot[0], lo[1] + (hi[1] - lo[1]) * pivot[1]]
    return (px + ref[0] + pos[0] - w * pivot[0], py + ref[1] + pos[1] - h * pivot[1], w, h)
def is_canvas(o):
    return any(c.get('type') == 'Canvas' for c in o.get('components', []))
canvas = (0.0, 0.0, 2048.0, 1536.0)
level, rect = roots, canvas
for i, name in enumerate(target):
    match = [o for o in level if o.get('name') == name]
    if not match:
        sys.exit(f"no object '{'/'.join(target[:i + 1])}' in {path}")
    o = match[0]
    rect = canvas if is_canvas(o) or i == 0 else rect_in(o, rect)
    level = o.get('children', [])
scale = min(1024 / 2048, 768 / 1536)
x, y, w, h = (v * scale for v in rect)
print(f"{x:.0f} {y:.0f} {w:.0f} {h:.0f}")
