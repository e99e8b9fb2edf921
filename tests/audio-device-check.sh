#!/usr/bin/env bash
# Integration check of the sound device path: a PulseAudio null sink gives a real, paced device;
# the check program plays a tone through the Raylib stream, parecord captures the sink's monitor,
# and the capture must carry the tone's frequency. Needs pulseaudio, pulseaudio-utils (and sox for
# the report) installed beforehand; installs nothing itself.
# Usage: tests/audio-device-check.sh [path/to/Karo.AudioDeviceCheck.dll]
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
dll="${1:-}"
if [[ -z "$dll" ]]; then
  dotnet build "$here/Karo.AudioDeviceCheck" -c Release -v q -nologo >/dev/null
  dll="$here/Karo.AudioDeviceCheck/bin/Release/net10.0/Karo.AudioDeviceCheck.dll"
fi

for tool in pulseaudio parecord pactl; do
  command -v "$tool" >/dev/null || { echo "audio-device-check: $tool is missing (install pulseaudio pulseaudio-utils)" >&2; exit 2; }
done

work="$(mktemp -d /tmp/karo-pa.XXXXXX)"
pa_pid=""
rec_pid=""
cleanup() {
  [[ -n "$rec_pid" ]] && kill "$rec_pid" 2>/dev/null || true
  if [[ -n "$pa_pid" ]]; then
    kill "$pa_pid" 2>/dev/null || true
    for _ in $(seq 50); do kill -0 "$pa_pid" 2>/dev/null || break; sleep 0.1; done
  fi
  rm -rf "$work"
}
trap cleanup EXIT

hz=660
passed=0
failed=0

# 1. No device: one warning, not one per frame, and the game goes on.
out="$(env -u PULSE_SERVER HOME="$work/nodev" XDG_CONFIG_HOME="$work/nodev/.config" XDG_RUNTIME_DIR="$work/nodev" PULSE_SERVER="unix:$work/none" \
  dotnet "$dll" silent 120 2>/dev/null)" || true
if grep -q "device: none" <<<"$out"; then
  if grep -q "warnings: 1" <<<"$out" && grep -q "playing: True" <<<"$out"; then
    echo "ok: without a device the game runs silent with one warning"; passed=$((passed + 1))
  else
    echo "FAILED: without a device: $out"; failed=$((failed + 1))
  fi
else
  echo "skip: this machine has an audio device even without PulseAudio"
fi

# 2. The PulseAudio null sink, in a folder of its own.
mkdir -p "$work/home" "$work/run"
cat >"$work/null.pa" <<PA
load-module module-null-sink sink_name=nullsink rate=48000
set-default-sink nullsink
load-module module-native-protocol-unix auth-anonymous=1 socket=$work/native
PA
export HOME="$work/home" XDG_CONFIG_HOME="$work/home/.config" XDG_RUNTIME_DIR="$work/run" PULSE_SERVER="unix:$work/native"
pulseaudio -n -F "$work/null.pa" --daemonize=no --exit-idle-time=-1 --disallow-exit --disable-shm=yes \
  --log-target=file:"$work/pa.log" &
pa_pid=$!
for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl info >/dev/null 2>&1 || { echo "FAILED: PulseAudio did not start"; cat "$work/pa.log" >&2 || true; exit 1; }

parecord --device=nullsink.monitor --file-format=wav --rate=48000 --channels=2 "$work/capture.wav" &
rec_pid=$!
sleep 0.5

# The device needs up to 2 s before it takes the first buffer; 5 s leaves 3 s of steady sound.
if dotnet "$dll" play 5 "$hz" >"$work/play.out" 2>&1; then
  sleep 0.3
  kill -INT "$rec_pid" 2>/dev/null || true
  wait "$rec_pid" 2>/dev/null || true
  rec_pid=""
  if dotnet "$dll" analyze "$work/capture.wav" "$hz" >"$work/analyze.out" 2>&1; then
    echo "ok: the null sink's monitor carries the $hz Hz tone"; passed=$((passed + 1))
  else
    # What the capture holds, for finding out why.
    cat "$work/analyze.out"
    if command -v sox >/dev/null; then
      sox "$work/capture.wav" -n stat 2>&1 | grep -E "RMS +amplitude|Rough +frequency" || true
    fi
    failed=$((failed + 1))
  fi
else
  echo "FAILED: the check program could not play through PulseAudio:"; tail -n 5 "$work/play.out"; failed=$((failed + 1))
fi

echo "audio-device-check: $passed passed, $failed failed"
[[ $failed -eq 0 ]]
