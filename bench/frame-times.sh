#!/usr/bin/env bash
# The time between presents over a run of play (kivo --bench-play --frame-log) in a private X
# server: median, 95th and 99th percentile, the longest gap and how many gaps passed 50 ms.
#   bench/frame-times.sh [SECONDS]    (default 60; needs Xvfb)
set -euo pipefail
seconds="${1:-60}"
source "$(dirname "${BASH_SOURCE[0]}")/window-setup.sh"

"$kivo" --seed 1 --bench-play --prefs "$work/initialized.json" --frames $((seconds * 60)) --frame-log "$work/frames.txt" >/dev/null
# The first second is start-up (the splash, then Play pressed): the steady run is what follows.
tail -n +61 "$work/frames.txt" | sort -n | awk -v s="$seconds" '
  { a[NR] = $1; if ($1 > 50) long++ }
  function at(p) { i = int(NR * p + 0.5); if (i < 1) i = 1; if (i > NR) i = NR; return a[i] }
  END { printf "%d gaps over %d s of play: median %.2f ms, p95 %.2f ms, p99 %.2f ms, longest %.2f ms, %d over 50 ms\n",
        NR, s, at(0.5), at(0.95), at(0.99), a[NR], long }'
