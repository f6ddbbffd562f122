#!/usr/bin/env bash
# Start-up wall time: a run to the first presented frame and out (--frames 1) of the plain window
# and of kivo on the home screen, in turns in one private X server, medians and their ratio.
#   bench/startup-wall.sh [ROUNDS]                       # default 9
#   KIVO=path/to/kivo PLAIN=path/to/plain-window bench/startup-wall.sh   # published builds
# SDL_AUDIODRIVER picks the sound driver (window-setup.sh sets dummy; pulseaudio needs a server).
set -euo pipefail
rounds="${1:-9}"
driver="${SDL_AUDIODRIVER:-}"
source "$(dirname "${BASH_SOURCE[0]}")/window-setup.sh"
[[ -n "$driver" ]] && export SDL_AUDIODRIVER="$driver"
if [[ -z "${PLAIN:-}" ]]; then
  dotnet build -c Release "$root/bench/PlainWindow" -v quiet -nologo >/dev/null
  PLAIN="$root/bench/PlainWindow/bin/Release/net10.0/plain-window"
fi
once() { # command...: prints the wall seconds
  /usr/bin/time -f '%e' -o "$work/time" "$@" >/dev/null 2>"$work/stderr" || { cat "$work/stderr" >&2; exit 1; }
  cat "$work/time"
}
: > "$work/plain"; : > "$work/kivo"
for _ in $(seq "$rounds"); do
  once "$PLAIN" 1 >> "$work/plain"
  cp "$work/initialized.json" "$work/home.json"
  once "$kivo" --seed 1 --prefs "$work/home.json" --frames 1 >> "$work/kivo"
done
median() { sort -n "$1" | awk '{ a[NR] = $1 } END { print NR % 2 ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2 }'; }
p="$(median "$work/plain")"; k="$(median "$work/kivo")"
echo "start-up wall, medians of $rounds (audio driver ${SDL_AUDIODRIVER}): plain window ${p} s, kivo ${k} s ($(awk -v k="$k" -v p="$p" 'BEGIN { printf "%.2f", k / p }')x)"
