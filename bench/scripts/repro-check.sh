#!/usr/bin/env bash
# Plays every stage with the reference bot, seeds 1-3, in two separate processes each, and compares the reports.
# Usage: bench/scripts/repro-check.sh [stage ...]   (default: every STG scene of the build list)
set -euo pipefail

. "$(dirname "$0")/bot-runs.sh" "$@"

failures=0
for stage in "${stages[@]}"; do
    for seed in 1 2 3; do
        play "$stage" "$seed" "$work/$stage-$seed-1" & play "$stage" "$seed" "$work/$stage-$seed-2" & wait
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
