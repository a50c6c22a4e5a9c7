#!/usr/bin/env bash
# Plays every stage with the reference bot, seeds 1-3, in two separate processes each, and compares the reports.
# Usage: bench/scripts/repro-check.sh [stage ...]   (default: every STG scene of the build list)
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
cd "$root"
dotnet build -c Release src/Velmora.App -v quiet -nologo >/dev/null
game="src/Velmora.App/bin/Release/net10.0/Velmora"

if [ $# -gt 0 ]; then stages=("$@"); else mapfile -t stages < <(grep -o 'STG[0-9]*' content/build.json); fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

play() { # stage seed run
    local dir="$work/$1-$2-$3"
    mkdir -p "$dir"
    "$game" --headless --scene "$1" --autoplay --exit-on-outcome --seed "$2" --seconds 180 \
        --data-dir "$dir/data" --report "$dir/report.json" >"$dir/out.txt" 2>&1
}

failures=0
for stage in "${stages[@]}"; do
    for seed in 1 2 3; do
        play "$stage" "$seed" 1 & play "$stage" "$seed" 2 & wait
        first="$work/$stage-$seed-1/report.json" second="$work/$stage-$seed-2/report.json"
        summary="$(tr -d '\n' <"$first" | tr -s ' ')"
        if cmp -s "$first" "$second"; then
            echo "same      $stage seed $seed: $summary"
        else
            echo "DIFFERENT $stage seed $seed:"; diff "$first" "$second" || true
            failures=$((failures + 1))
        fi
    done
done
[ "$failures" -eq 0 ] && echo "every pair of runs gave the same report" || { echo "$failures pairs differed"; exit 1; }
