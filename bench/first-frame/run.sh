#!/usr/bin/env bash
# Start to first frame, measured from outside (see first-frame.c), for programs run in turns:
#
#   bench/first-frame/run.sh ROUNDS PROGRAM [ARGS...] [-- PROGRAM [ARGS...]]...
#
# Each round starts every program once, in order, on $DISPLAY (a software renderer: Xvfb), takes
# the time from just before it starts to its first frame shown, then ends it. Prints each
# program's times and their median, in milliseconds.
set -euo pipefail
[ $# -ge 2 ] || { sed -n '2,8p' "$0" | sed 's/^# \{0,1\}//'; exit 2; }
rounds=$1; shift
[ -n "${DISPLAY:-}" ] || { echo "run.sh: no DISPLAY (start Xvfb first)" >&2; exit 2; }
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
cc -shared -fPIC -O2 -o "$work/first-frame.so" "$(dirname "$0")/first-frame.c" -ldl

programs=()
current=""
for a in "$@"; do
  if [ "$a" = "--" ]; then programs+=("$current"); current=""; else current+="$(printf '%q ' "$a")"; fi
done
programs+=("$current")

declare -A times
for ((r = 0; r < rounds; r++)); do
  for i in "${!programs[@]}"; do
    mark="$work/frame"
    rm -f "$mark"
    start=$(date +%s.%N)
    # exec: the process started is the program itself, so ending it ends the program.
    (eval "FIRST_FRAME_FILE=\"\$mark\" LD_PRELOAD=\"\$work/first-frame.so\" exec ${programs[$i]}") >/dev/null 2>&1 &
    pid=$!
    for ((w = 0; w < 3000; w++)); do
      [ -s "$mark" ] && break
      kill -0 "$pid" 2>/dev/null || break
      sleep 0.01
    done
    kill "$pid" 2>/dev/null || true
    wait "$pid" 2>/dev/null || true
    if [ -s "$mark" ]; then
      times[$i]+="$(awk -v end="$(cat "$mark")" -v start="$start" 'BEGIN { printf "%.0f", (end - start) * 1000 }') "
    else
      times[$i]+="none "
    fi
  done
done
for i in "${!programs[@]}"; do
  sorted=$(echo "${times[$i]}" | tr ' ' '\n' | grep -v '^$' | grep -v none | sort -n)
  n=$(echo "$sorted" | grep -c . || true)
  median=$( [ "$n" -gt 0 ] && echo "$sorted" | sed -n "$(( (n + 1) / 2 ))p" || echo none)
  echo "${programs[$i]}: ${times[$i]}-> median ${median} ms"
done
