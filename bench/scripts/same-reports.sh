#!/usr/bin/env bash
# Plays every stage with the reference bot, seeds 1-3, and records the reports (record DIR) or compares them with
# reports recorded earlier (check DIR), so that a change meant only to make the game faster can be shown to change
# nothing it does.
# Usage: bench/scripts/same-reports.sh record|check DIR [stage ...]
set -euo pipefail

mode="$1" dir="$2"; shift 2
root="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$root"
dotnet build -c Release src/Velmora.App -v quiet -nologo >/dev/null
game="src/Velmora.App/bin/Release/net10.0/Velmora"

if [ $# -gt 0 ]; then stages=("$@"); else mapfile -t stages < <(grep -o 'STG[0-9]*' content/build.json); fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p "$dir"

play() { # stage seed
    local out="$work/$1-$2"
    mkdir -p "$out"
    "$game" --headless --scene "$1" --autoplay --exit-on-outcome --seed "$2" --seconds 180 \
        --data-dir "$out/data" --report "$out/report.json" >"$out/out.txt" 2>&1
}

for stage in "${stages[@]}"; do
    for seed in 1 2 3; do play "$stage" "$seed" & done
    wait
done

failures=0
for stage in "${stages[@]}"; do
    for seed in 1 2 3; do
        report="$work/$stage-$seed/report.json" recorded="$dir/$stage-$seed.json"
        if [ "$mode" = record ]; then
            cp "$report" "$recorded"
        elif cmp -s "$report" "$recorded"; then
            echo "same      $stage seed $seed"
        else
            echo "DIFFERENT $stage seed $seed:"; diff "$recorded" "$report" || true
            failures=$((failures + 1))
        fi
    done
done
[ "$mode" = record ] && { echo "recorded ${#stages[@]} stages x 3 seeds in $dir"; exit 0; }
[ "$failures" -eq 0 ] && echo "every report is the same as recorded" || { echo "$failures reports differed"; exit 1; }
