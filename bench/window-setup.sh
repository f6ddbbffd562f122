# Sourced by the window benchmarks: builds the Release kivo, makes a work folder (removed on exit),
# starts a private Xvfb tall enough for a 540x960 window and exports its DISPLAY, and writes
# $work/initialized.json, records that lead to the home screen rather than the first-run tutorial.
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
dotnet build -c Release "$root/src/Kivo" -v quiet -nologo >/dev/null
kivo="${KIVO:-$root/src/Kivo/bin/Release/net10.0/kivo}"
work="$(mktemp -d)"
xvfb=""
trap '[[ -n "$xvfb" ]] && kill "$xvfb" 2>/dev/null; rm -rf "$work"' EXIT

exec 3<> "$work/display"
Xvfb -displayfd 3 -screen 0 1280x1200x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
for _ in $(seq 100); do [[ -s "$work/display" ]] && break; sleep 0.1; done
export DISPLAY=":$(head -1 "$work/display")" SDL_AUDIODRIVER=dummy
printf '{ "Initialized": { "int": 1 } }\n' > "$work/initialized.json"
