#!/usr/bin/env python3
"""Writes a window memo that vouches for the display it is run on, as a start that opened a
window there would have written it: the display's key (its server and extensions, the graphics
settings of the environment) and the OpenGL libraries it loads, or only the libraries given.
The window checks use it to show that a memo is never taken on trust where the display has no
OpenGL support at all.

    python3 tools/ci/vouching_memo.py MEMO_FILE [LIBRARY...]
"""
import ctypes
import os
import sys

HEADER = "storybook window 1"
# the environment's settings that choose or tune the graphics libraries (as the book reads them)
CHOOSING = ("LD_LIBRARY_PATH", "LD_PRELOAD", "XDG_SESSION_TYPE", "XCOMPOSEFILE")
CHOOSING_PREFIXES = ("LIBGL_", "MESA_", "GALLIUM_", "LP_", "__GL", "__EGL", "DRI_", "GLFW_", "VK_")


def server_description(x11, display):
    c = ctypes
    x11.XServerVendor.restype = c.c_char_p
    x11.XListExtensions.restype = c.POINTER(c.c_char_p)
    screen = x11.XDefaultScreen(display)
    count = c.c_int(0)
    listed = x11.XListExtensions(display, c.byref(count))
    names = sorted(listed[i].decode() for i in range(count.value))
    return (f"vendor={x11.XServerVendor(display).decode()} release={x11.XVendorRelease(display)}"
            f" protocol={x11.XProtocolVersion(display)}.{x11.XProtocolRevision(display)}"
            f" screens={x11.XScreenCount(display)} screen={screen} depth={x11.XDefaultDepth(display, screen)}"
            f" extensions={','.join(names)}")


def key(display_name, description):
    settings = sorted(f"{k}={v}" for k, v in os.environ.items()
                      if k in CHOOSING or k.startswith(CHOOSING_PREFIXES))
    text = f"display={display_name}\n{description}\n" + "".join(s + "\n" for s in settings)
    h = 14695981039346656037
    for unit in text.encode("utf-16-le"):
        h = ((h ^ unit) * 1099511628211) & 0xFFFFFFFFFFFFFFFF
    return f"{h:016x}"


def stamp(path):
    st = os.stat(path)
    return f"lib {st.st_size} {621355968000000000 + st.st_mtime_ns // 100} {path}"


def main():
    memo, only = sys.argv[1], sys.argv[2:]
    x11 = ctypes.CDLL("libX11.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
    for f in ("XServerVendor", "XVendorRelease", "XProtocolVersion", "XProtocolRevision", "XDefaultScreen",
              "XDefaultDepth", "XScreenCount", "XListExtensions"):
        getattr(x11, f).argtypes = [ctypes.c_void_p] + ([ctypes.c_int] if f == "XDefaultDepth" else []) + \
            ([ctypes.POINTER(ctypes.c_int)] if f == "XListExtensions" else [])
    display = x11.XOpenDisplay(None)
    if not display:
        sys.exit("vouching_memo: no display")
    description = server_description(x11, display)
    if not only:
        # the libraries a window would have loaded: the OpenGL ones, as this process maps them
        for name in ("libGLX.so.0", "libGL.so.1"):
            try:
                ctypes.CDLL(name)
            except OSError:
                pass
        with open("/proc/self/maps") as maps:
            only = sorted({line.split(None, 5)[5].strip() for line in maps
                           if len(line.split(None, 5)) == 6 and ".so" in line and "/libGL" in line})
    os.makedirs(os.path.dirname(memo), exist_ok=True)
    with open(memo, "w") as out:
        out.write(f"{HEADER}\nkey {key(os.environ.get('DISPLAY', ''), description)}\ntitle Storybook\n")
        for path in only:
            out.write(stamp(path) + "\n")


if __name__ == "__main__":
    main()
