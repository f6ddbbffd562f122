#!/usr/bin/env bash
# The frame goals, published natively on both sides: the game against a plain SDL3 window
# (bench/PlainWindow), each at one llvmpipe thread, side by side in one private X server, in turns.
#   bench/frame-goals.sh [FRAMES] [SECONDS] [ROUNDS]    (defaults 600, 5 and 3; needs Xvfb and /usr/bin/time)
# Figures, medians of the rounds, each as a ratio to the plain window:
#   steady CPU per frame, home and play   (user + sys of a 2 x FRAMES run minus a FRAMES run) / FRAMES
#   CPU per second, still home            (reduced motion on: a 2 x SECONDS run minus a SECONDS run) / SECONDS,
#                                         against the plain window's CPU per frame x 60
set -euo pipefail
frames="${1:-600}"
seconds="${2:-5}"
rounds="${3:-3}"
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
rid="linux-x64"
dotnet publish -c Release -r "$rid" "$root/bench/PlainWindow" -v quiet -nologo >/dev/null
dotnet publish -c Release -r "$rid" "$root/src/Kivo" -v quiet -nologo >/dev/null
export KIVO="$root/src/Kivo/bin/Release/net10.0/$rid/publish/kivo"
plain="$root/bench/PlainWindow/bin/Release/net10.0/$rid/publish/plain-window"
source "$root/bench/window-setup.sh"
export LP_NUM_THREADS=1
printf '{ "Initialized": { "int": 1 }, "ReducedMotion": { "int": 1 } }\n' > "$work/still.json"

# One run: prints "cpu-seconds". A run by time ends with SIGTERM, on which kivo saves and exits 0.
once() { # label, frames or seconds
  local label="$1" n="$2" cmd
  case "$label" in
    plain) cmd=("$plain" "$n") ;;
    home)  cp "$work/initialized.json" "$work/home.json"; cmd=("$kivo" --seed 1 --prefs "$work/home.json" --frames "$n") ;;
    play)  cp "$work/initialized.json" "$work/play.json"; cmd=("$kivo" --seed 1 --bench-play --prefs "$work/play.json" --frames "$n") ;;
    still) cp "$work/still.json" "$work/run.json"; cmd=(timeout -s TERM "$n" "$kivo" --seed 1 --prefs "$work/run.json") ;;
  esac
  local rc=0
  /usr/bin/time -f '%U %S' -o "$work/time" "${cmd[@]}" >/dev/null 2>"$work/stderr" || rc=$?
  # timeout says 124 when it had to stop the run, as asked.
  if [[ $rc -ne 0 && ! ( $label == still && $rc -eq 124 ) ]]; then
    echo "frame-goals: $label failed:" >&2; cat "$work/stderr" >&2; exit 1
  fi
  tail -1 "$work/time" > "$work/time.last"; mv "$work/time.last" "$work/time"
  awk '{ printf "%.3f\n", $1 + $2 }' "$work/time"
}

: > "$work/results"
for round in $(seq "$rounds"); do
  for label in plain home play still; do
    n="$frames"; [[ "$label" == still ]] && n="$seconds"
    short="$(once "$label" "$n")"
    long="$(once "$label" $((n * 2)))"
    echo "$label $short $long" >> "$work/results"
    echo "round $round $label: $n ${short}s cpu, $((n * 2)) ${long}s cpu" >&2
  done
done

awk -v f="$frames" -v s="$seconds" '
  function median(a, n,   i, j, t) {
    for (i = 2; i <= n; i++) { t = a[i]; for (j = i - 1; j >= 1 && a[j] > t; j--) a[j + 1] = a[j]; a[j + 1] = t }
    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
  }
  { n[$1]++; v[$1, n[$1]] = ($3 - $2) * 1000 / ($1 == "still" ? s : f) }
  END {
    split("plain home play still", order, " ")
    for (o = 1; o <= 4; o++) { l = order[o]; for (k = 1; k <= n[l]; k++) a[k] = v[l, k]; m[l] = median(a, n[l]) }
    printf "\nMedians of %d rounds, native builds, LP_NUM_THREADS=1; ratio to the plain window in brackets\n", n["plain"]
    printf "plain window     %7.3f ms CPU a frame, %6.1f ms CPU a second at 60 frames a second\n", m["plain"], m["plain"] * 60
    printf "home             %7.3f ms CPU a frame  (%4.2f)\n", m["home"], m["home"] / m["plain"]
    printf "play             %7.3f ms CPU a frame  (%4.2f)\n", m["play"], m["play"] / m["plain"]
    printf "still home       %7.1f ms CPU a second (%4.2f)\n", m["still"], m["still"] / (m["plain"] * 60)
  }' "$work/results"
