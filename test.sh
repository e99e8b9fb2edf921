#!/usr/bin/env bash
# Runs every test headless, then the window smoke test under Xvfb when it is installed.
set -uo pipefail
cd "$(dirname "$0")"

log=$(mktemp)
# The player's folders as the tests see them: anything the game writes there is a test that forgot its own folder.
player=$(mktemp -d)
trap 'rm -rf "$log" "$player"' EXIT
dotnet build Karo.sln -c Release -nologo -v q 2>&1 | grep -E "error|warning|Warn|Error|Elapsed" | grep -v "^ *0 \(Warning\|Error\)" || true
export XDG_CONFIG_HOME="$player/config" XDG_STATE_HOME="$player/state" XDG_PICTURES_DIR="$player/pictures"
dotnet test Karo.sln -c Release --no-build -nologo >"$log" 2>&1
status=$?

# One line per test assembly; a failure is shown whole, the runner's chatter is not.
grep -E '^(Passed|Failed)!' "$log" | sed -E 's/^(Passed|Failed)! +- +//'
if [ "$status" -ne 0 ]; then
  awk '/^  Failed /{show=1} /^$/{show=0} show' "$log"
  grep -E 'error|Test Run Aborted' "$log" | grep -v '^ *Failed ' | head -n 20
fi

# One closing line over all test assemblies.
passed=$(grep -Eo 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -Eo 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -Eo 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')

# The same run in two processes must end in the same state: the bare physics, and the proving-ground cars
# on a scripted drive with their assists and seeded random sources. A third run without AVX2 (and so without
# fused multiply-add) stands for a processor that rounds differently: it must end in the same state too.
if [ "$status" -eq 0 ]; then
  bench=bench/Karo.Bench/bin/Release/net10.0/Karo.Bench.dll
  for run in "physics 300" "drive 600 7"; do
    h1=$(dotnet "$bench" $run | grep 'state hash')
    h2=$(dotnet "$bench" $run | grep 'state hash')
    h3=$(DOTNET_EnableAVX2=0 dotnet "$bench" $run | grep 'state hash')
    if [ -n "$h1" ] && [ "$h1" = "$h2" ] && [ "$h1" = "$h3" ]; then
      echo "determinism ($run): two runs of the program and one without AVX2 agree ($h1)"; passed=$((passed + 1))
    else
      echo "determinism ($run): runs differ: '$h1' vs '$h2', without AVX2 '$h3'"; failed=$((failed + 1)); status=1
    fi
  done
fi

# A race recorded in one process replays in others to the recorded checksum: played as recorded, played without
# AVX2, and recorded without AVX2 and played with it.
if [ "$status" -eq 0 ]; then
  game=src/Karo.Game/bin/Release/net10.0/Karo.Game.dll
  replays=$(mktemp -d)
  sums=""
  ok=1
  for rec in "" 0; do
    file="$replays/race-$rec.karo-replay"
    r=$(DOTNET_EnableAVX2=${rec:-1} dotnet "$game" simulate --scene Race --cars 8 --seconds 60 --record-replay "$file" 2>&1 | grep -o 'checksum [0-9a-f]*' | head -n 1 | cut -c 10-)
    for play in 1 0; do
      p=$(DOTNET_EnableAVX2=$play dotnet "$game" simulate --replay "$file" 2>&1 | grep '^Replay: checksum')
      sums="$sums $r/${p:17:16}"
      if [ -z "$r" ] || ! grep -q "^Replay: checksum $r, the recording's $r: the run ended as recorded\.$" <<<"$p"; then ok=0; fi
    done
  done
  rm -rf "$replays"
  if [ "$ok" -eq 1 ]; then
    echo "determinism (replay): a race recorded in one process replays in others, with and without AVX2, to its checksum ($sums )"; passed=$((passed + 1))
  else
    echo "determinism (replay): recorded/replayed checksums differ:$sums"; failed=$((failed + 1)); status=1
  fi
fi

# A short chaos soak: a 12-car race under random ramming, resets, repairs, torn-off parts and time-scale changes
# must end with no error logged, no value that is not a number, every car still lapping and a steady heap.
if [ "$status" -eq 0 ]; then
  soak=$(dotnet src/Karo.Game/bin/Release/net10.0/Karo.Game.dll simulate --scene Race --cars 12 --seconds 600 --chaos 2>&1)
  if [ $? -eq 0 ]; then
    echo "chaos soak (12 cars, 600 s): $(grep -o 'chaos: [0-9]* events' <<<"$soak"), passed"; passed=$((passed + 1))
  else
    echo "chaos soak (12 cars, 600 s): $(grep -E 'chaos soak|^error' <<<"$soak")"; failed=$((failed + 1)); status=1
  fi
fi

# Integration checks in processes of their own: the command line's failures, then those that need machine packages
# (installed by .ci/run): the window, stopping it by a signal, and the sound device.
if [ "$status" -eq 0 ]; then
  if bash tests/cli-checks.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
  if bash tests/smoke.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
  if bash tests/window-checks.sh; then passed=$((passed + 1)); else failed=$((failed + 1)); status=1; fi
  if command -v pulseaudio >/dev/null 2>&1 && command -v parecord >/dev/null 2>&1; then
    if bash tests/audio-device-check.sh tests/Karo.AudioDeviceCheck/bin/Release/net10.0/Karo.AudioDeviceCheck.dll; then
      passed=$((passed + 1))
    else
      failed=$((failed + 1)); status=1
    fi
  else
    echo "audio-device-check: pulseaudio is not installed; skipped"
  fi
fi

written=$(find "$player" -mindepth 1 -iname 'karo*' 2>/dev/null | head -n 5)
if [ -n "$written" ]; then
  echo "player's folders: the tests wrote into them:"; echo "$written"; failed=$((failed + 1)); status=1
else
  echo "player's folders: untouched by the tests"; passed=$((passed + 1))
fi

echo "tests: $passed passed, $failed failed, $skipped skipped"
exit "$status"
