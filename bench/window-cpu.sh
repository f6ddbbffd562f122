#!/usr/bin/env bash
# CPU time per frame of the game against an empty window on the same host and renderer, in one
# private X server, and the start-up time to the first drawn frame.
#   bench/window-cpu.sh [FRAMES]    (default 600; needs Xvfb and /usr/bin/time)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
frames="${1:-600}"
dotnet build -c Release "$root/src/Kivo" -v quiet -nologo >/dev/null
kivo="$root/src/Kivo/bin/Release/net10.0/kivo"
work="$(mktemp -d)"
trap 'kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT

display=":$((RANDOM % 400 + 500))"
Xvfb "$display" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
sleep 1
export DISPLAY="$display" SDL_AUDIODRIVER=dummy

# Prints "user sys wall first-frame-ms" for one run of FRAMES frames.
measure() { # label, frames, kivo options...
  local label="$1" n="$2"; shift 2
  local out first
  out="$(/usr/bin/time -f '%U %S %e' "$kivo" --prefs "$work/$label-$n.json" --seed 1 --frames "$n" --timing "$@" 2>&1 >"$work/$label.out" | tail -1)"
  first="$(grep -o 'within [0-9]* ms' "$work/$label.out" | grep -o '[0-9]*' || echo '?')"
  echo "$out $first"
}

# The steady cost per frame is the difference between a run of 2 x FRAMES and one of FRAMES, so
# start-up and shutdown cancel out.
run() { # label, kivo options...
  local label="$1"; shift
  local short long
  short="$(measure "$label" "$frames" "$@")"
  long="$(measure "$label" "$((frames * 2))" "$@")"
  awk -v l="$label" -v f="$frames" -v a="$short" -v b="$long" 'BEGIN {
    split(a, s, " "); split(b, t, " ");
    steady = (t[1] + t[2]) - (s[1] + s[2]);
    printf "%-6s  steady cpu %6.3f ms/frame   whole run of %d frames: cpu %5.2f s (user %5.2f, sys %5.2f), wall %5.2f s   first frame within %s ms\n",
      l, steady * 1000 / f, f, s[1] + s[2], s[1], s[2], s[3], s[4] }'
}

run empty --empty
run game
