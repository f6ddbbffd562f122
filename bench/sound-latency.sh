#!/usr/bin/env bash
# How soon a match is heard and how often the sound runs dry, through a private PulseAudio null
# sink (the desktop tests' own), with BUSY busy loops running during the long play.
#   bench/sound-latency.sh [MATCHES] [SECONDS] [BUSY]      # defaults 20, 600 and 8
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
matches="${1:-20}" seconds="${2:-600}" busy="${3:-8}"
dotnet build "$root/tests/Kivo.Desktop.Tests" -v quiet -nologo >/dev/null
run() {
    KIVO_BENCH_SOUND=1 KIVO_BENCH_MATCHES="$matches" KIVO_BENCH_SECONDS="$seconds" \
        dotnet test "$root/tests/Kivo.Desktop.Tests" --no-build --filter "FullyQualifiedName~SoundLatencyBenchmark.$1" \
        --logger "console;verbosity=detailed" | sed -n '/Standard Output Messages:/,/^$/p' | sed '1d'
}
run MatchToSoundAtTheSink
loops=()
trap 'for p in "${loops[@]}"; do kill "$p" 2>/dev/null; done' EXIT
for _ in $(seq "$busy"); do sh -c 'while :; do :; done' & loops+=($!); done
echo "with $busy busy loops:"
run UnderrunsInALongPlay
