#!/usr/bin/env bash
# CPU the game takes while its window is minimised, against the same time shown, in a private X
# server. Without a window manager, unmapping the window is what minimising does.
#   bench/minimised-cpu.sh [SECONDS]    (default 10; needs Xvfb and xdotool)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
seconds="${1:-10}"
dotnet build -c Release "$root/src/Kivo" -v quiet -nologo >/dev/null
kivo="$root/src/Kivo/bin/Release/net10.0/kivo"
work="$(mktemp -d)"
trap 'kill "$game" 2>/dev/null || true; kill "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT

Xvfb -displayfd 3 -screen 0 1280x1024x24 -nolisten tcp 3>"$work/display" >/dev/null 2>&1 &
xvfb=$!
until [ -s "$work/display" ]; do sleep 0.1; done
export DISPLAY=":$(head -1 "$work/display")" SDL_AUDIODRIVER=dummy

echo '{ "Initialized": { "int": 1 } }' >"$work/prefs.json"
"$kivo" --prefs "$work/prefs.json" --seed 1 --test-log >"$work/out" 2>&1 &
game=$!
until grep -q '^button Home/Play ' "$work/out"; do sleep 0.2; done
window="$(xdotool search --name '^Kivo$' | head -1)"

ticks() { awk '{ print $14 + $15 }' "/proc/$game/stat"; }
cpu() { # label: the share of one core over SECONDS
  local a b
  a="$(ticks)"; sleep "$seconds"; b="$(ticks)"
  awk -v l="$1" -v t="$((b - a))" -v hz="$(getconf CLK_TCK)" -v s="$seconds" 'BEGIN {
    printf "%-9s cpu %6.2f s over %d s (%5.1f %% of one core)\n", l, t / hz, s, 100 * t / hz / s }'
}

cpu shown
xdotool windowunmap --sync "$window"
until grep -q '^host asleep ' "$work/out"; do sleep 0.1; done
cpu minimised
