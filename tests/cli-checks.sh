#!/usr/bin/env bash
# Command-line checks that need a real process: bad benchmark arguments, standard output on a full disk, a sound
# recording that fills the disk, and a game without its car data. Each must end in one line and the documented exit
# code, never a stack trace, and leave no half-written file. Uses its own temporary folders.
set -uo pipefail
cd "$(dirname "$0")/.."

game=src/Karo.Game/bin/Release/net10.0/Karo.Game.dll
bench=bench/Karo.Bench/bin/Release/net10.0/Karo.Bench.dll
work=$(mktemp -d)
mounted=""
cleanup() {
  [ -n "$mounted" ] && umount "$mounted" 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
status=0

# expect NAME CODE PATTERN COMMAND...: the exit code, exactly one line on standard error matching PATTERN, no stack.
expect() {
  local name=$1 code=$2 pattern=$3
  shift 3
  "$@" >"$work/out" 2>"$work/err"
  local rc=$?
  if [ "$rc" -eq "$code" ] && [ "$(wc -l <"$work/err")" -eq 1 ] && grep -Eq "$pattern" "$work/err" && ! grep -q "   at " "$work/out" "$work/err"; then
    return 0
  fi
  echo "cli-checks: $name: exit $rc (expected $code); standard error:"
  head -n 5 "$work/err"
  status=1
}

for args in "scene abc" "scene 99999999999" "blend -5" "blend 0" "window abc" "physics 1e3" "effects 600 60 of" "ALL 5" "nope"; do
  # shellcheck disable=SC2086
  expect "bench $args" 2 '^error: ' dotnet "$bench" $args
done
echo "cli-checks: bad benchmark arguments are one line and exit 2"

if [ -w /dev/full ]; then
  expect "output on a full disk" 1 '^error: the output cannot be written \(the disk is full\)\.$' \
    sh -c 'exec dotnet "$0" --headless --scene Empty --frames 2 --config-dir "$1" >/dev/full' "$game" "$work/config"
  echo "cli-checks: standard output on a full disk is one line on the error stream and exit 1"
fi

# A small disk of its own, when this machine lets us mount one (the superuser in a container usually may).
mkdir -p "$work/small"
if mount -t tmpfs -o size=256k tmpfs "$work/small" 2>/dev/null; then
  mounted="$work/small"
  expect "recording onto a full disk" 1 "^error: --record-audio: cannot write '$work/small/run.wav': the disk is full\.$" \
    dotnet "$game" --headless --scene Empty --frames 300 --record-audio "$work/small/run.wav" --config-dir "$work/config"
  if [ -n "$(ls -A "$work/small")" ]; then
    echo "cli-checks: a failed recording left files behind: $(ls -A "$work/small")"
    status=1
  fi
  echo "cli-checks: a recording that fills the disk is one line, exit 1, and leaves nothing"
else
  echo "cli-checks: cannot mount a small disk here; the full-disk recording is skipped"
fi

# The game's own data missing is not a command-line mistake.
cp -r "$(dirname "$game")" "$work/game"
rm -rf "$work/game/data/cars"
expect "testdrive without data/cars" 1 "^error: no car files in '.*data/cars'" dotnet "$work/game/Karo.Game.dll" testdrive --car sedan
echo "cli-checks: testdrive without its car data is one line and exit 1"

# A race server and a client in processes of their own, on loopback only: the client joins, a second server on the
# same port is one line and exit 1, and SIGTERM ends the server cleanly. Every wait is bounded.
port=$((41000 + RANDOM % 2000))
dotnet "$game" serve --address 127.0.0.1 --port "$port" >"$work/serve.out" 2>"$work/serve.err" &
serve=$!
for _ in $(seq 60); do grep -q "Ctrl+C ends it" "$work/serve.out" && break; sleep 0.5; done
expect "serve on a taken port" 1 "^error: UDP port $port on 127.0.0.1 is in use" dotnet "$game" serve --address 127.0.0.1 --port "$port"
timeout 60 dotnet "$game" --join "127.0.0.1:$port" --headless --frames 600 --config-dir "$work/join" >"$work/join.out" 2>&1
for _ in $(seq 20); do grep -q "1 of 8 players in" "$work/serve.out" && break; sleep 0.5; done
kill -TERM "$serve" 2>/dev/null
for _ in $(seq 20); do kill -0 "$serve" 2>/dev/null || break; sleep 0.5; done
kill -KILL "$serve" 2>/dev/null
wait "$serve" 2>/dev/null
if grep -q "1 of 8 players in" "$work/serve.out" && grep -q "stopped by SIGTERM" "$work/serve.out" && [ ! -s "$work/serve.err" ]; then
  echo "cli-checks: a client process joins a serve process over loopback, a taken port is one line, SIGTERM ends the server"
else
  echo "cli-checks: serve and join: server said:"; cat "$work/serve.out" "$work/serve.err"; tail -n 3 "$work/join.out"; status=1
fi

[ "$status" -eq 0 ] && echo "cli-checks: passed"
exit "$status"
