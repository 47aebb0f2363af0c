#!/usr/bin/env python3
"""Reads the Exec key of a desktop entry as the desktop entry format says (the string escapes
first, then the quoting of arguments, then %% as a single %) and prints its arguments, separated
by NUL characters; fails on an unquoted reserved character, an open quote or a field code.

    python3 tools/ci/desktop_exec.py ENTRY.desktop
"""
import re
import sys

STRING_ESCAPES = {"s": " ", "n": "\n", "t": "\t", "r": "\r", "\\": "\\"}
QUOTED_ESCAPES = '"`$\\'
RESERVED = '\\"`$<>~|&;*?#()\''


def unescape(value):
    out, i = [], 0
    while i < len(value):
        if value[i] == "\\" and i + 1 < len(value) and value[i + 1] in STRING_ESCAPES:
            out.append(STRING_ESCAPES[value[i + 1]])
            i += 2
        else:
            out.append(value[i])
            i += 1
    return "".join(out)


def arguments(value):
    args, cur, quoted, started, i = [], [], False, False, 0
    while i < len(value):
        c = value[i]
        if quoted:
            if c == "\\" and i + 1 < len(value) and value[i + 1] in QUOTED_ESCAPES:
                cur.append(value[i + 1])
                i += 1
            elif c == '"':
                quoted = False
            else:
                cur.append(c)
        elif c == '"':
            quoted = started = True
        elif c == " ":
            if started:
                args.append("".join(cur))
            cur, started = [], False
        elif c in RESERVED:
            sys.exit(f"desktop_exec: unquoted reserved character {c!r}")
        else:
            cur.append(c)
            started = True
        i += 1
    if quoted:
        sys.exit("desktop_exec: a quote is left open")
    if started:
        args.append("".join(cur))
    if any(re.search(r"%([^%]|$)", a.replace("%%", "")) for a in args):
        sys.exit("desktop_exec: a field code in an argument")
    return [a.replace("%%", "%") for a in args]


def main():
    with open(sys.argv[1], encoding="utf-8") as f:
        value = next(line[len("Exec="):] for line in f.read().split("\n") if line.startswith("Exec="))
    sys.stdout.write("\0".join(arguments(unescape(value))))


if __name__ == "__main__":
    main()
