#!/usr/bin/env bash
# Window smoke test: render the demo scene under Xvfb, save a screenshot, check it is not one flat colour. Its
# settings and run logs stay in a folder of its own, never the player's.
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
    dotnet run -c Release --no-build --project src/Karo.Game -- --scene "$scene" --screenshot "$out/shot.png" --frames 120 --config-dir "$out/config" \
    >"$out/run.log" 2>&1; then
  echo "smoke: the game failed to render scene $scene:"
  tail -n 20 "$out/run.log"
  exit 1
fi

python3 tests/png_check.py "$out/shot.png" || exit 1

# The debug overlay: the proving ground's cars carry trigger volumes, outlined in magenta (#ff4cff).
if ! timeout 180 xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet run -c Release --no-build --project src/Karo.Game -- --scene ProvingGround --debug-draw --screenshot "$out/debug.png" --frames 30 --config-dir "$out/config" \
    >"$out/debug.log" 2>&1; then
  echo "smoke: the game failed to render the debug overlay:"
  tail -n 20 "$out/debug.log"
  exit 1
fi

python3 tests/png_check.py "$out/debug.png" ff4cff
