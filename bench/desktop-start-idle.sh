#!/usr/bin/env bash
# Start-up, idle and memory of the desktop program, beside plain Raylib on the same machine.
#
#   bench/desktop-start-idle.sh [STARTS] [IDLE_SECONDS] [PLAY_MINUTES]
#
# 1. Launch to first frame: one first start (which draws the card art and keeps it in the data
#    directory), then STARTS second starts alternating with as many starts of plain Raylib opening
#    the same window with the same font (bench/Meldhall.Benchmarks plain-start); medians and ratio.
# 2. Idle CPU: the practice table left alone for IDLE_SECONDS after it settles: user+system
#    seconds of the game's process per second, and per minute.
# 3. Memory: two games against the computer that play themselves (the player's turn timer throws
#    the drawn card; short turns through remote-settings.txt) for PLAY_MINUTES, side by side: one on
#    a first start (drawing the art in that process), one on a second start (the art from the
#    cache, as every start after the first); resident memory of each every minute.
# The game measured is the released one (scripts/play.sh: published, precompiled); the yardstick is
# an ordinary Release build. Needs a display; without one it runs itself under xvfb-run at 1920x1080.
set -euo pipefail
cd "$(dirname "$0")/.."
STARTS=${1:-5}
IDLE=${2:-60}
PLAY=${3:-10}

if [ -z "${DISPLAY:-}" ]; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" "$0" "$@"
fi

# The game as released (scripts/play.sh): published precompiled. The yardstick is an ordinary build.
rid=$(dotnet --info | awk '$1 == "RID:" { print $2; exit }')
dotnet publish src/Meldhall.Desktop -c Release -r "$rid" --self-contained false -v q -nologo >/dev/null
dotnet build -c Release bench/Meldhall.Benchmarks -v q -nologo >/dev/null
GAME=$PWD/src/Meldhall.Desktop/bin/Release/net10.0/$rid/publish/Meldhall.Desktop
PLAIN=$PWD/bench/Meldhall.Benchmarks/bin/Release/net10.0/Meldhall.Benchmarks
DATA=$(mktemp -d)
trap 'rm -rf "$DATA"' EXIT

first_frame() { grep -o 'First frame after [0-9]*' | grep -o '[0-9]*$'; }
median() { sort -n | awk '{ a[NR] = $1 } END { print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }

echo "== Launch to first frame (ms), 1920x1080"
cold=$(MELDHALL_REPORT_START=1 "$GAME" --data-dir "$DATA/start" --size 1920x1080 2>/dev/null | first_frame)
echo "first start, drawing the art: $cold"
game=(); plain=()
for i in $(seq 1 "$STARTS"); do
  plain+=("$("$PLAIN" plain-start 1920x1080 2>/dev/null | first_frame)")
  game+=("$(MELDHALL_REPORT_START=1 "$GAME" --data-dir "$DATA/start" --size 1920x1080 2>/dev/null | first_frame)")
done
gm=$(printf '%s\n' "${game[@]}" | median)
pm=$(printf '%s\n' "${plain[@]}" | median)
echo "second starts: ${game[*]} (median $gm)"
echo "plain Raylib:  ${plain[*]} (median $pm)"
awk -v g="$gm" -v p="$pm" 'BEGIN { printf "ratio: %.2fx\n", g / p }'

cpu_seconds() { awk '{ print ($14 + $15) / 100 }' "/proc/$1/stat"; }
rss_mib() { awk '/VmRSS/ { printf "%.0f", $2 / 1024 }' "/proc/$1/status"; }

echo "== Idle at the practice table, ${IDLE} s"
"$GAME" --data-dir "$DATA/idle" --size 1920x1080 --mode SinglePlayer >/dev/null 2>&1 &
pid=$!
sleep 15
c0=$(cpu_seconds $pid); sleep "$IDLE"; c1=$(cpu_seconds $pid)
awk -v a="$c0" -v b="$c1" -v s="$IDLE" 'BEGIN { printf "user+system: %.3f core-seconds per second (%.1f s per minute)\n", (b - a) / s, (b - a) / s * 60 }'
echo "resident: $(rss_mib $pid) MiB"
kill $pid; wait $pid 2>/dev/null || true

echo "== Games against the computer playing themselves, ${PLAY} min: one on a first start (it draws the art), one on a second start (the art from the cache)"
for d in first second; do
  mkdir -p "$DATA/play-$d"
  printf 'PlayerTurnDuration=2\nOPTurnMinTime=0.2\nOPTurnMaxTime=0.5\n' > "$DATA/play-$d/remote-settings.txt"
done
cp -r "$DATA/start/cache" "$DATA/play-second/"
"$GAME" --data-dir "$DATA/play-first" --size 1920x1080 --mode Offline >/dev/null 2>&1 &
first=$!
"$GAME" --data-dir "$DATA/play-second" --size 1920x1080 --mode Offline >/dev/null 2>&1 &
second=$!
for m in $(seq 1 "$PLAY"); do
  sleep 60
  kill -0 $first 2>/dev/null && kill -0 $second 2>/dev/null || { echo "a game ended after $m min"; break; }
  echo "after $m min: $(rss_mib $first) MiB resident (first start), $(rss_mib $second) MiB (second start)"
done
kill $first $second 2>/dev/null; wait $first $second 2>/dev/null || true
