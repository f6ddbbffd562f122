#!/usr/bin/env bash
# The board server under load: a Release kivo-board on a loopback port with a fresh SQLite file (or
# the PostgreSQL that KIVO_BOARD_POSTGRES names), and bench/BoardLoad sending it real replays from
# many clients at once. Prints the load client's figures and the server's peak memory.
#   bash bench/board-load.sh [SUBMISSIONS [CLIENTS]]      (2000 and 64 by default)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
submissions="${1:-2000}" clients="${2:-64}"
work="$(mktemp -d)"
server=""
trap '[[ -n "$server" ]] && kill "$server" 2>/dev/null; rm -rf "$work"' EXIT

dotnet build "$root/src/Kivo.Board" -c Release -nologo -v quiet -o "$work/server" >/dev/null
dotnet build "$root/bench/BoardLoad" -c Release -nologo -v quiet -o "$work/load" >/dev/null

if [[ -n "${KIVO_BOARD_POSTGRES:-}" ]]; then db=(--postgres "$KIVO_BOARD_POSTGRES"); else db=(--database "$work/board.db"); fi
# Every client shares the loopback address, so the per-address limits are lifted; the line of
# verifiers keeps its default length and answers 429 when full.
"$work/server/kivo-board" --urls http://127.0.0.1:0 "${db[@]}" \
  --Board:RequestsPerMinutePerAddress 1000000 --Board:GamesPerMinutePerPlayer 1000000 \
  --Board:PlayersPerHourPerAddress 1000000 >"$work/server.log" 2>&1 &
server=$!
for _ in $(seq 300); do
  url="$(sed -n 's/.*Now listening on: \(http[^ ]*\).*/\1/p' "$work/server.log" | head -1)"
  [[ -n "$url" ]] && break
  kill -0 "$server" 2>/dev/null || { cat "$work/server.log" >&2; exit 1; }
  sleep 0.1
done
[[ -n "$url" ]] || { echo "board-load: the server never said where it listens" >&2; exit 1; }

"$work/load/board-load" --url "$url" --submissions "$submissions" --clients "$clients"
cpu="$(awk '{printf "%.1f", ($14 + $15) / '"$(getconf CLK_TCK)"'}' "/proc/$server/stat")"
# The warm-up round counts in the CPU time too (and the server's start).
echo "server: $(nproc) cores, peak memory $(awk '/VmHWM/ {printf "%.0f MiB", $2 / 1024}' "/proc/$server/status")," \
  "CPU $cpu s, $(awk -v c="$cpu" -v n="$((submissions + clients))" 'BEGIN {printf "%.1f ms", c * 1000 / n}') per verification"
