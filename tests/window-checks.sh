#!/usr/bin/env bash
# Window checks under Xvfb on a 1280x720 screen: a window asked larger than the screen is fitted and its first
# frame fills it; stopping the game with Ctrl+C (SIGINT) or SIGTERM saves its settings and exits cleanly; a display
# without OpenGL is one line and exit 1; F12 saves into the game's pictures folder, never the working folder; the
# sound libraries print nothing of their own; F6's read-out is drawn over the 3-D view; a log on a full disk says so
# once and the game goes on.
set -uo pipefail
cd "$(dirname "$0")/.."

if ! command -v Xvfb >/dev/null 2>&1; then
  echo "window-checks: Xvfb is not installed; skipped"
  exit 0
fi

game=src/Karo.Game/bin/Release/net10.0/Karo.Game.dll
work=$(mktemp -d)
Xvfb -displayfd 3 -screen 0 1280x720x24 3>"$work/display" >/dev/null 2>&1 &
xvfb=$!
mounted=""
trap 'kill "$xvfb" 2>/dev/null; [ -n "$mounted" ] && umount "$mounted"; rm -rf "$work"' EXIT
for _ in $(seq 1 100); do [ -s "$work/display" ] && break; sleep 0.1; done
export DISPLAY=":$(tr -d '[:space:]' <"$work/display")"

status=0

# Frame 1 right after the window was shrunk: drawn for the old size, it lands off and leaves black rows.
dotnet "$game" --scene UiDemo --width 1600 --height 900 --frames 1 --screenshot "$work/first.png" --config-dir "$work/fit" >"$work/fit.out" 2>&1
if grep -q "does not fit this display (1280x720)" "$work/fit.out" && python3 - "$work/first.png" <<'PY'
import sys
sys.path.insert(0, "tests")
from png_check import pixels
width, height, channels, rows = pixels(sys.argv[1])
def black(row):
    return all(row[x:x + 3] == b"\0\0\0" for x in range(0, width * channels, channels))
sys.exit(0 if (width, height) == (1088, 612) and not black(rows[0]) and not black(rows[-1]) else 1)
PY
then
  echo "window-checks: a window larger than the screen is fitted, with a warning, and its first frame fills it"
else
  echo "window-checks: the fitted window's first frame is wrong (see the screenshot size and edges):"
  tail -n 5 "$work/fit.out"
  status=1
fi

# The sound device is looked for on the way: without one, the game's one line and none of the libraries' own.
if grep -Eq "ALSA lib|WARNING: AUDIO" "$work/fit.out"; then
  echo "window-checks: the sound libraries printed lines of their own:"
  grep -E "ALSA lib|WARNING: AUDIO" "$work/fit.out" | head -n 3
  status=1
else
  echo "window-checks: looking for a sound device prints nothing but the game's own line"
fi

# An X server without GLX: the window library would die in native code (exit 139).
Xvfb -displayfd 4 -extension GLX -screen 0 640x480x24 4>"$work/noglx-display" >/dev/null 2>&1 &
noglx=$!
for _ in $(seq 1 100); do [ -s "$work/noglx-display" ] && break; sleep 0.1; done
DISPLAY=":$(tr -d '[:space:]' <"$work/noglx-display")" dotnet "$game" --scene Empty --frames 1 --config-dir "$work/noglx" >"$work/noglx.out" 2>&1
rc=$?
kill "$noglx" 2>/dev/null
if [ "$rc" -eq 1 ] && [ "$(grep -c . "$work/noglx.out")" -le 3 ] && grep -q "has no OpenGL (its X server lacks the GLX extension)" "$work/noglx.out"; then
  echo "window-checks: a display without GLX is one line and exit 1"
else
  echo "window-checks: a display without GLX: exit code $rc (expected 1):"
  tail -n 5 "$work/noglx.out"
  status=1
fi

# A script's background jobs ignore SIGINT unless job control is on.
set -m
for sig in INT TERM; do
  dir="$work/$sig"
  dotnet "$game" --scene Empty --config-dir "$dir" >"$work/$sig.out" 2>&1 &
  pid=$!
  ( sleep 120; kill -KILL "$pid" 2>/dev/null ) &
  watchdog=$!
  disown "$watchdog"

  # The log says "Window open" (and is flushed) just before the first frame.
  for _ in $(seq 1 600); do grep -qs "Window open" "$dir"/logs/*.log && break; sleep 0.1; done
  kill -"$sig" "$pid"
  wait "$pid"
  rc=$?
  kill -- -"$watchdog" 2>/dev/null

  expected=$((128 + $(kill -l "$sig")))
  if [ "$rc" -eq "$expected" ] && grep -q '"WindowWidth"' "$dir/settings.json" 2>/dev/null; then
    echo "window-checks: SIG$sig saved the settings and exited with $rc"
  else
    echo "window-checks: SIG$sig: exit code $rc (expected $expected); settings file: $(cat "$dir/settings.json" 2>/dev/null || echo missing)"
    tail -n 5 "$work/$sig.out"
    status=1
  fi
done
# F12 saves a time-stamped picture in the game's folder; the window library's own screenshot000.png, which would
# overwrite the player's file in the working folder, does not appear.
mkdir -p "$work/cwd"
echo "the player's own picture" >"$work/cwd/screenshot000.png"
(cd "$work/cwd" && exec dotnet "$OLDPWD/$game" --scene Empty --config-dir "$work/f12") >"$work/f12.out" 2>&1 &
pid=$!
for _ in $(seq 1 600); do grep -qs "Window open" "$work/f12"/logs/*.log && break; sleep 0.1; done
python3 tests/press_key.py F12
pressed=$?
for _ in $(seq 1 300); do grep -qs "Screenshot saved to" "$work/f12.out" && break; sleep 0.1; done
kill -TERM "$pid"
wait "$pid"
if [ "$pressed" -eq 3 ]; then
  echo "window-checks: libXtst is not installed, so F12 cannot be pressed; skipped"
elif grep -q "Screenshot saved to $work/f12/screenshots/karo-[0-9]\{8\}-[0-9]\{6\}.png" "$work/f12.out" &&
     [ "$(ls "$work/cwd")" = "screenshot000.png" ] && grep -q "the player's own picture" "$work/cwd/screenshot000.png" &&
     [ "$(head -c 4 "$work"/f12/screenshots/karo-*.png | tail -c 3)" = "PNG" ]; then
  echo "window-checks: F12 saved into the game's pictures folder and said where; the working folder is untouched"
else
  echo "window-checks: F12: the working folder holds $(ls "$work/cwd" | tr '\n' ' '); the game said:"
  grep -v "ALSA" "$work/f12.out" | tail -n 5
  status=1
fi

# F6's frame rate is drawn over everything: in the cockpit the car's roof fills the top left, and the read-out went
# under it (the UI pass left the depth test on). Its white text must show in the picture F12 takes.
mkdir -p "$work/f6"
echo '{"version": 1, "values": {"CameraIndex0": 2}}' >"$work/f6/settings.json"
dotnet "$game" --scene ProvingGround --config-dir "$work/f6" >"$work/f6.out" 2>&1 &
pid=$!
for _ in $(seq 1 600); do grep -qs "Window open" "$work/f6"/logs/*.log && break; sleep 0.1; done
sleep 2
python3 tests/press_key.py F6
pressed=$?
sleep 1
python3 tests/press_key.py F12
for _ in $(seq 1 300); do grep -qs "Screenshot saved to" "$work/f6.out" && break; sleep 0.1; done
kill -TERM "$pid"
wait "$pid"
shot=$(ls "$work"/f6/screenshots/karo-*.png 2>/dev/null | head -n 1)
if [ "$pressed" -eq 3 ]; then
  echo "window-checks: libXtst is not installed, so F6 cannot be pressed; skipped"
elif [ -n "$shot" ] && python3 - "$shot" <<'PY'
import sys
sys.path.insert(0, "tests")
from png_check import pixels
width, height, channels, rows = pixels(sys.argv[1])
# The read-out's first characters ("NN fps"), 20 pixels high from (8, 8).
white = sum(1 for y in range(8, 30) for x in range(8, 120)
            if all(v > 200 for v in rows[y][x * channels:x * channels + 3]))
sys.exit(0 if white > 40 else 1)
PY
then
  echo "window-checks: F6's frame rate shows over the cockpit's roof"
else
  echo "window-checks: F6's frame rate is not drawn over the 3-D view (screenshot: ${shot:-none}); the game said:"
  grep -v "ALSA" "$work/f6.out" | tail -n 5
  status=1
fi

# A log on a full disk: one line, and the game runs on (it crashed on exit before).
mkdir -p "$work/small"
if mount -t tmpfs -o size=64k tmpfs "$work/small" 2>/dev/null; then
  mounted="$work/small"
  mkdir -p "$work/small/config/logs"
  head -c 100000 /dev/zero >"$work/small/filler" 2>/dev/null
  dotnet "$game" --scene Empty --frames 30 --config-dir "$work/small/config" >"$work/full.out" 2>&1
  rc=$?
  if [ "$rc" -eq 0 ] && [ "$(grep -c "The log file .* cannot be written (the disk is full); logging to the console only." "$work/full.out")" -eq 1 ] &&
     ! grep -q "   at " "$work/full.out"; then
    echo "window-checks: a log on a full disk says so once and the game ends well"
  else
    echo "window-checks: a log on a full disk: exit code $rc (expected 0):"
    tail -n 5 "$work/full.out"
    status=1
  fi
else
  echo "window-checks: cannot mount a small disk here; the full-disk log is skipped"
fi
exit "$status"
