#!/usr/bin/env bash
# Window smoke test: render the demo scene under Xvfb, save a screenshot, check it is not one flat colour; at the
# default quality level (drawn off-screen) and at the lowest (straight into the window).
set -uo pipefail
cd "$(dirname "$0")/.."

if ! command -v xvfb-run >/dev/null 2>&1; then
  echo "smoke: xvfb-run is not installed; skipped"
  exit 0
fi

out=$(mktemp -d)
trap 'rm -rf "$out"' EXIT
scene=${SMOKE_SCENE:-RenderDemo}

# render NAME WHAT FRAMES GAME-OPTIONS...: a screenshot $out/NAME.png, settings and logs in $out/NAME.
render() {
  local name=$1 what=$2 frames=$3
  shift 3
  mkdir -p "$out/$name"
  if ! timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" \
      dotnet run -c Release --no-build --project src/Karo.Game -- "$@" --config-dir "$out/$name" --screenshot "$out/$name.png" --frames "$frames" \
      >"$out/$name.log" 2>&1; then
    echo "smoke: the game failed to render $what:"
    tail -n 20 "$out/$name.log"
    exit 1
  fi
}

render shot "scene $scene" 120 --scene "$scene"
python3 tests/png_check.py "$out/shot.png" || exit 1

# The default level draws off-screen (multisampled, or with the edge filter where the driver has no multisampling).
if ! grep -qs "Drawing with .* and bloom" "$out"/shot/logs/*.log || grep -qs "no off-screen buffers" "$out"/shot/logs/*.log; then
  echo "smoke: the default quality level did not draw off-screen:"
  grep -hs "debug: Drawing\|warning" "$out"/shot/logs/*.log | tail -n 5
  exit 1
fi

# The lowest level draws straight into the window.
mkdir -p "$out/low"
printf '{"version": 1, "values": {"Quality": 0}}' >"$out/low/settings.json"
render low "scene $scene at the lowest quality level" 30 --scene "$scene"
python3 tests/png_check.py "$out/low.png" || exit 1

# The debug overlay: the proving ground's cars carry trigger volumes, outlined in magenta (#ff4cff).
render debug "the debug overlay" 30 --scene ProvingGround --debug-draw
python3 tests/png_check.py "$out/debug.png" ff4cff
