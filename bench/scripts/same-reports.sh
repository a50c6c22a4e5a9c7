#!/usr/bin/env bash
# Plays every stage with the reference bot, seeds 1-3, and records the reports (record DIR) or compares them with
# reports recorded earlier (check DIR), so that a change meant only to make the game faster can be shown to change
# nothing it does.
# Usage: bench/scripts/same-reports.sh record|check DIR [stage ...]
set -euo pipefail

mode="$1" dir="$2"; shift 2
. "$(dirname "$0")/bot-runs.sh" "$@"
mkdir -p "$dir"

for stage in "${stages[@]}"; do
    for seed in 1 2 3; do play "$stage" "$seed" "$work/$stage-$seed" & done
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
