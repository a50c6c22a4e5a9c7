# Sourced by the scripts that play stages with the reference bot: builds the game, goes to the repository root, sets
# $game, $stages (the arguments, or every STG scene of the build list) and $work (removed on exit), and defines play.
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
cd "$root"
dotnet build -c Release src/Velmora.App -v quiet -nologo >/dev/null
game="src/Velmora.App/bin/Release/net10.0/Velmora"

if [ $# -gt 0 ]; then stages=("$@"); else mapfile -t stages < <(grep -o 'STG[0-9]*' content/build.json); fi
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

play() { # stage seed folder: one headless bot run, its report in folder/report.json
    mkdir -p "$3"
    "$game" --headless --scene "$1" --autoplay --exit-on-outcome --seed "$2" --seconds 180 \
        --data-dir "$3/data" --report "$3/report.json" >"$3/out.txt" 2>&1
}
