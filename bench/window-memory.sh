#!/usr/bin/env bash
# Resident memory of the game in a private X server: at home, through SIZES window sizes and back
# (read once the size has settled), then over SHARES presses of the home screen's share button.
#   bench/window-memory.sh [SIZES] [SHARES]    (default 100 and 12; needs Xvfb and xdotool)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
sizes="${1:-100}"
shares="${2:-12}"
dotnet build -c Release "$root/src/Kivo" -v quiet -nologo >/dev/null
kivo="$root/src/Kivo/bin/Release/net10.0/kivo"
work="$(mktemp -d)"
trap 'kill "$game" "$xvfb" 2>/dev/null || true; rm -rf "$work"' EXIT

exec 3>"$work/display"
Xvfb -displayfd 3 -screen 0 1280x2200x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
until [ -s "$work/display" ]; do sleep 0.1; done
export DISPLAY=":$(cat "$work/display")" SDL_AUDIO_DRIVER=dummy HOME="$work" XDG_CONFIG_HOME="$work"
mkdir -p "$work/Pictures"
echo '{"Initialized":{"int":1}}' >"$work/prefs.json"

"$kivo" --test-log --seed 1 --prefs "$work/prefs.json" >"$work/log" 2>&1 &
game=$!
# Waits until the log holds COUNT lines matching PATTERN.
wait_for() { until [ "$(grep -c -E "$1" "$work/log")" -ge "$2" ]; do sleep 0.05; done; }
rss() { awk '/VmRSS/ { printf "%d MB", $2 / 1024 }' "/proc/$game/status"; }

wait_for '^button Home/Play [0-9]' 1
window="$(xdotool search --name '^Kivo$' | head -1)"
echo "at home:                     $(rss)"
for i in $(seq 1 "$sizes"); do
  xdotool windowsize "$window" $((540 + i * 37 % 500)) $((960 + i * 53 % 900))
  wait_for '^window Resized$' "$i"
done
echo "after $sizes sizes:             $(rss)"
settled="$(grep -c '^window settled 540x960$' "$work/log" || true)"
xdotool windowsize "$window" 540 960
wait_for '^window settled 540x960$' $((settled + 1))
echo "back at 540x960, settled:    $(rss)"
read -r x y w h < <(grep -E '^button Home/ShareApp [0-9]' "$work/log" | tail -1 | cut -d' ' -f3-6)
for i in $(seq 1 "$shares"); do
  xdotool mousemove --window "$window" $((x + w / 2)) $((y + h / 2)) click 1
  until [ "$(find "$work/Pictures" -name '*.png' | wc -l)" -ge "$i" ]; do sleep 0.05; done
done
echo "after $shares share cards:       $(rss)"
