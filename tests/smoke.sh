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
if ! timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run -c Release --no-build --project src/Karo.Game -- --scene "$scene" --config-dir "$out/cfg-high" --screenshot "$out/shot.png" --frames 120 \
    >"$out/run.log" 2>&1; then
  echo "smoke: the game failed to render scene $scene:"
  tail -n 20 "$out/run.log"
  exit 1
fi

python3 tests/png_check.py "$out/shot.png" || exit 1

# The default level draws off-screen (multisampled, or with the edge filter where the driver has no multisampling).
if ! grep -qs "Drawing with .* and bloom" "$out"/cfg-high/logs/*.log || grep -qs "no off-screen buffers" "$out"/cfg-high/logs/*.log; then
  echo "smoke: the default quality level did not draw off-screen:"
  grep -hs "debug: Drawing\|warning" "$out"/cfg-high/logs/*.log | tail -n 5
  exit 1
fi

# The lowest level draws straight into the window.
mkdir -p "$out/cfg-low"
printf '{"version": 1, "values": {"Quality": 0}}' >"$out/cfg-low/settings.json"
if ! timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run -c Release --no-build --project src/Karo.Game -- --scene "$scene" --config-dir "$out/cfg-low" --screenshot "$out/low.png" --frames 30 \
    >"$out/low.log" 2>&1; then
  echo "smoke: the game failed to render scene $scene at the lowest quality level:"
  tail -n 20 "$out/low.log"
  exit 1
fi

python3 tests/png_check.py "$out/low.png" || exit 1

# The debug overlay: the proving ground's cars carry trigger volumes, outlined in magenta (#ff4cff).
if ! timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run -c Release --no-build --project src/Karo.Game -- --scene ProvingGround --debug-draw --config-dir "$out/cfg-debug" --screenshot "$out/debug.png" --frames 30 \
    >"$out/debug.log" 2>&1; then
  echo "smoke: the game failed to render the debug overlay:"
  tail -n 20 "$out/debug.log"
  exit 1
fi

python3 tests/png_check.py "$out/debug.png" ff4cff
