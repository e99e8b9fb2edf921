"""Presses one key on an X display through the XTEST extension (no window manager needed): the pointer is
moved to the middle of the screen first, so the window under it gets the key.
Usage: press_key.py KEYSYM (e.g. F12); DISPLAY says where. Exits 3 when libXtst is not installed."""
import ctypes
import ctypes.util
import sys
import time

x11_name, xtst_name = ctypes.util.find_library("X11"), ctypes.util.find_library("Xtst")
if not x11_name or not xtst_name:
    sys.exit(3)
x11, xtst = ctypes.CDLL(x11_name), ctypes.CDLL(xtst_name)
x11.XOpenDisplay.restype = ctypes.c_void_p
x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
x11.XStringToKeysym.restype = ctypes.c_ulong
x11.XStringToKeysym.argtypes = [ctypes.c_char_p]
x11.XKeysymToKeycode.restype = ctypes.c_ubyte
x11.XKeysymToKeycode.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
x11.XFlush.argtypes = [ctypes.c_void_p]
x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
x11.XDefaultScreen.argtypes = [ctypes.c_void_p]
x11.XDisplayWidth.argtypes = [ctypes.c_void_p, ctypes.c_int]
x11.XDisplayHeight.argtypes = [ctypes.c_void_p, ctypes.c_int]
xtst.XTestFakeKeyEvent.argtypes = [ctypes.c_void_p, ctypes.c_uint, ctypes.c_int, ctypes.c_ulong]
xtst.XTestFakeMotionEvent.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]

display = x11.XOpenDisplay(None)
if not display:
    sys.exit("press_key: cannot open the display")
screen = x11.XDefaultScreen(display)
xtst.XTestFakeMotionEvent(display, screen, x11.XDisplayWidth(display, screen) // 2, x11.XDisplayHeight(display, screen) // 2, 0)
code = x11.XKeysymToKeycode(display, x11.XStringToKeysym(sys.argv[1].encode()))
xtst.XTestFakeKeyEvent(display, code, 1, 0)
x11.XFlush(display)
time.sleep(0.2)
xtst.XTestFakeKeyEvent(display, code, 0, 0)
x11.XFlush(display)
x11.XCloseDisplay(display)
