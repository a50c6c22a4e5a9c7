#!/bin/sh
# Launches the game in the window N times (default 50) back to back on a bare Xvfb of its own and reports every run
# that did not exit with 0 (a crash at start-up shows as exit 139). Needs xvfb (Xvfb, xdpyinfo from x11-utils).
# Usage: bench/scripts/launch-check.sh [N]
set -u
N=${1:-50}
ROOT=$(cd "$(dirname "$0")/../.." && pwd)
dotnet build -c Release "$ROOT/src/Velmora.App" >/dev/null || { echo "build failed"; exit 1; }
APP="$ROOT/src/Velmora.App/bin/Release/net10.0/Velmora.dll"
DISPLAY_NO=$(( 200 + $$ % 500 ))
Xvfb ":$DISPLAY_NO" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
XVFB=$!
trap 'kill $XVFB 2>/dev/null' EXIT
until xdpyinfo -display ":$DISPLAY_NO" >/dev/null 2>&1; do sleep 0.1; done
DATA=$(mktemp -d)
failed=0
i=1
while [ "$i" -le "$N" ]; do
    DISPLAY=":$DISPLAY_NO" dotnet "$APP" --frames 2 --data-dir "$DATA" >"$DATA/out.txt" 2>&1
    rc=$?
    if [ "$rc" -ne 0 ]; then
        failed=$((failed + 1))
        echo "launch $i: exit $rc: $(grep -m1 -i 'error' "$DATA/out.txt")"
    fi
    i=$((i + 1))
done
rm -rf "$DATA"
echo "$N launches, $failed failed"
[ "$failed" -eq 0 ]
