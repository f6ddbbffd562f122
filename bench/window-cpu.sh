#!/usr/bin/env bash
# The game in a real window against a plain SDL3 window (bench/PlainWindow: the same size, vsync,
# clear and present, nothing else), side by side in one private X server, in turns, medians.
#   bench/window-cpu.sh [FRAMES] [ROUNDS]    (defaults 600 and 3; needs Xvfb and /usr/bin/time)
# Runs, each round: plain, plain1 (the same with one llvmpipe thread, as kivo sets for itself on
# this display), kivo --empty (the host with an empty scene), kivo on the home screen and
# kivo --bench-play (playing itself). Figures:
#   steady CPU per frame   (user + sys of a 2 x FRAMES run minus a FRAMES run) / FRAMES
#   start-up, wall and CPU  a run that exits after its first presented frame
#   peak memory             maximum resident set of the 2 x FRAMES run
set -euo pipefail
frames="${1:-600}"
rounds="${2:-3}"
source "$(dirname "${BASH_SOURCE[0]}")/window-setup.sh"
dotnet build -c Release "$root/bench/PlainWindow" -v quiet -nologo >/dev/null
plain="$root/bench/PlainWindow/bin/Release/net10.0/plain-window"

# One run of a program for N frames: prints "cpu-seconds wall-seconds max-rss-kib".
once() { # label, frames
  local label="$1" n="$2" cmd
  case "$label" in
    plain) cmd=("$plain" "$n") ;;
    plain1) cmd=(env LP_NUM_THREADS=1 "$plain" "$n") ;;
    empty) cmd=("$kivo" --empty --prefs "$work/empty.json" --frames "$n") ;;
    home)  cp "$work/initialized.json" "$work/home.json"; cmd=("$kivo" --seed 1 --prefs "$work/home.json" --frames "$n") ;;
    play)  cp "$work/initialized.json" "$work/play.json"; cmd=("$kivo" --seed 1 --bench-play --prefs "$work/play.json" --frames "$n") ;;
  esac
  /usr/bin/time -f '%U %S %e %M' -o "$work/time" "${cmd[@]}" >/dev/null 2>"$work/stderr" \
    || { echo "window-cpu: $label failed:" >&2; cat "$work/stderr" >&2; exit 1; }
  awk '{ printf "%.3f %.3f %d\n", $1 + $2, $3, $4 }' "$work/time"
}

labels=(plain plain1 empty home play)
: > "$work/results"
for round in $(seq "$rounds"); do
  for label in "${labels[@]}"; do
    read -r scpu _ _ < <(once "$label" "$frames")
    read -r lcpu _ rss < <(once "$label" $((frames * 2)))
    read -r ucpu uwall _ < <(once "$label" 1)
    echo "$label $scpu $lcpu $rss $ucpu $uwall" >> "$work/results"
    echo "round $round $label: $frames frames ${scpu}s cpu, $((frames * 2)) frames ${lcpu}s cpu, peak $((rss / 1024)) MiB; first frame and exit ${uwall}s wall, ${ucpu}s cpu" >&2
  done
done

# Medians per program, then each against the plain window.
awk -v f="$frames" '
  function median(a, n,   i, j, t) {
    for (i = 2; i <= n; i++) { t = a[i]; for (j = i - 1; j >= 1 && a[j] > t; j--) a[j + 1] = a[j]; a[j + 1] = t }
    return n % 2 ? a[(n + 1) / 2] : (a[n / 2] + a[n / 2 + 1]) / 2
  }
  { n[$1]++; k = n[$1]; steady[$1, k] = ($3 - $2) * 1000 / f; rss[$1, k] = $4 / 1024; ucpu[$1, k] = $5; uwall[$1, k] = $6 }
  END {
    split("plain plain1 empty home play", order, " ")
    for (o = 1; o <= 5; o++) {
      l = order[o]; c = n[l]
      for (k = 1; k <= c; k++) { a[k] = steady[l, k] } ms[l] = median(a, c)
      for (k = 1; k <= c; k++) { a[k] = uwall[l, k] } w[l] = median(a, c)
      for (k = 1; k <= c; k++) { a[k] = ucpu[l, k] } u[l] = median(a, c)
      for (k = 1; k <= c; k++) { a[k] = rss[l, k] } m[l] = median(a, c)
    }
    printf "\nMedians of %d rounds (steady CPU from %d and %d frames); ratio to the plain window in brackets\n", n["plain"], f, 2 * f
    printf "%-6s %22s %22s %22s %20s\n", "run", "steady CPU per frame", "start-up wall", "start-up CPU", "peak memory"
    for (o = 1; o <= 5; o++) {
      l = order[o]
      printf "%-6s %12.2f ms (%4.2f) %13.3f s (%4.2f) %13.3f s (%4.2f) %10.0f MiB (%4.2f)\n", l,
        ms[l], ms[l] / ms["plain"], w[l], w[l] / w["plain"], u[l], u[l] / u["plain"], m[l], m[l] / m["plain"]
    }
  }' "$work/results"
