#!/usr/bin/env bash
# A random player in the real window: clicks on the buttons the game shows and anywhere else,
# drags, keys and window focus changes, with Share pressed whenever a game-over screen offers it,
# while a small X client asks for the clipboard the game owns after a share, most often from a
# window it destroys at once. The run ends at the first crash or after SECONDS; it prints one line
# of figures and exits 1 on a crash.
#   bench/soak.sh [SECONDS] [SEED]    (default 600 and 1; needs Xvfb, xdotool, gcc and the Xlib headers)
set -euo pipefail
seconds="${1:-600}"
seed="${2:-1}"
source "$(dirname "${BASH_SOURCE[0]}")/window-setup.sh"
RANDOM=$seed

gcc -O -o "$work/clipclient" "$root/tests/Kivo.Desktop.Tests/Support/clipclient.c" -lX11
mkdir -p "$work/home"
cp "$work/initialized.json" "$work/prefs.json"
HOME="$work/home" XDG_CONFIG_HOME="$work/home/config" "$kivo" --test-log --seed "$seed" --prefs "$work/prefs.json" \
  >"$work/log" 2>"$work/err" &
pid=$!
window=""
for _ in $(seq 300); do
  window="$(xdotool search --onlyvisible --name '^Kivo$' 2>/dev/null | head -1 || true)"
  [[ -n "$window" ]] && break
  sleep 0.1
done
[[ -n "$window" ]] || { echo "seed $seed: no window"; cat "$work/err"; exit 1; }
xdotool windowfocus --sync "$window"

keys=(Left Right Up Down space Return Escape BackSpace p Tab)
actions=0 clicks=0 buttons=0 drags=0 presses=0 focus=0 asked=0 answered=0 vanished=0
end=$((SECONDS + seconds))
crashed=""
# The buttons showing now: the last place told for each, unless told gone or moving since.
showing() {
  tail -n 3000 "$work/log" | awk '
    $1 == "button" && NF == 6 { at[$2] = $3 " " $4 }
    $1 == "button" && NF == 3 { delete at[$2] }
    END { for (k in at) print k, at[k] }'
}
while (( SECONDS < end )); do
  if ! kill -0 "$pid" 2>/dev/null; then crashed=1; break; fi
  actions=$((actions + 1))
  roll=$((RANDOM % 100))
  if (( roll < 35 )); then
    mapfile -t shown < <(showing)
    share="$(printf '%s\n' "${shown[@]}" | grep '^GameOver/Share ' || true)"
    # Share whenever it shows, so the clipboard is the game's most of the time.
    pick="${share:-${shown[RANDOM % (${#shown[@]} > 0 ? ${#shown[@]} : 1)]:-}}"
    if [[ -n "$pick" ]]; then
      read -r _ bx by <<<"$pick"
      xdotool mousemove --window "$window" "$bx" "$by" click 1 || true
      buttons=$((buttons + 1))
    fi
  elif (( roll < 55 )); then
    xdotool mousemove --window "$window" $((RANDOM % 540)) $((RANDOM % 960)) click --repeat $((1 + RANDOM % 2)) --delay 60 1 || true
    clicks=$((clicks + 1))
  elif (( roll < 65 )); then
    xdotool mousemove --window "$window" $((RANDOM % 540)) $((RANDOM % 960)) mousedown 1 \
      mousemove --window "$window" $((RANDOM % 540)) $((RANDOM % 960)) mouseup 1 || true
    drags=$((drags + 1))
  elif (( roll < 78 )); then
    xdotool key --window "$window" "${keys[RANDOM % ${#keys[@]}]}" || true
    presses=$((presses + 1))
  elif (( roll < 80 )); then
    # The focus goes to the root window and comes back: the game pauses and saves.
    xdotool windowfocus --sync "$(xdotool getactivewindow 2>/dev/null || xdotool search --maxdepth 0 --name '' | head -1)" 2>/dev/null || true
    xdotool windowfocus --sync "$window" || true
    focus=$((focus + 1))
  else
    asked=$((asked + 1))
    case $((RANDOM % 4)) in
      0) timeout 10 "$work/clipclient" targets >/dev/null 2>&1 && answered=$((answered + 1)) || true ;;
      1) "$work/clipclient" vanish image/png >/dev/null 2>&1 && vanished=$((vanished + 1)) || true ;;
      *) "$work/clipclient" vanish >/dev/null 2>&1 && vanished=$((vanished + 1)) || true ;;
    esac
  fi
  sleep "0.0$((RANDOM % 10))"
done

code=0
if [[ -z "$crashed" ]]; then
  kill -TERM "$pid"
  wait "$pid" || code=$?
else
  wait "$pid" || code=$?
fi
games=$(grep -c '^screen GameOver shown$' "$work/log" || true)
shares=$(grep -c '^share done' "$work/log" || true)
printf 'seed %s: %s after %d s, exit %d; %d actions (%d on buttons, %d clicks, %d drags, %d keys, %d focus changes), %d games, %d shares, %d clipboard requests (%d from vanished windows, %d answered)\n' \
  "$seed" "$([[ -n "$crashed" ]] && echo CRASHED || echo "no crash")" "$((SECONDS < end ? seconds - (end - SECONDS) : seconds))" "$code" \
  "$actions" "$buttons" "$clicks" "$drags" "$presses" "$focus" "$games" "$shares" "$asked" "$vanished" "$answered"
if [[ -n "$crashed" || $code -ne 0 ]]; then
  tail -n 20 "$work/err"
  exit 1
fi
