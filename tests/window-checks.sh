#!/usr/bin/env bash
# Window checks under Xvfb on a 1280x720 screen: a window asked larger than the screen is fitted and its first
# frame fills it; stopping the game with Ctrl+C (SIGINT) or SIGTERM saves its settings and exits cleanly.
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
trap 'kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT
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
exit "$status"
