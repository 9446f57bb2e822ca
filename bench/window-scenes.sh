#!/usr/bin/env bash
# Every scene's action played in the real window at 800x480 and 1920x1152, beside an empty raylib
# window measured in the same run, under a virtual display when there is none. One process per
# scene, so each peak memory is that scene's (after the loading screen and the slot machine, as a
# player gets there). Prints a table: frame work and frame interval (median / 99th percentile, ms),
# peak memory (MB, and against the empty window), and the longest frame at the change into the scene.
set -euo pipefail
cd "$(dirname "$0")/.."
sizes=("$@")
[ $# -gt 0 ] || sizes=(800x480 1920x1152)
scenes=(Loading PlumFizz WheelOfFortune tripletcards demoDice HorseRaceGame Blackjack LeaderBoardSampleScene Lobby)
# BENCH_DLL runs a build kept from elsewhere (for example the code before a change) in the same conditions.
dll="${BENCH_DLL:-bench/Bench/bin/Release/net10.0/Bench.dll}"
[ -n "${BENCH_DLL:-}" ] || dotnet build -c Release bench/Bench -v q -nologo >/dev/null
bench=(dotnet "$dll" window)
wrap=()
if [ -z "${DISPLAY:-}" ]; then wrap=(xvfb-run -a -s "-screen 0 2000x1200x24"); fi
printf '| scene | size | work median | work p99 | interval median | interval p99 | peak MB | x empty | scene change ms |\n'
printf '| --- | --- | --- | --- | --- | --- | --- | --- | --- |\n'
for size in "${sizes[@]}"; do
  empty=$("${wrap[@]}" "${bench[@]}" empty "$size" 2>/dev/null | grep '^RESULT')
  read -r _ _ _ ewm ew99 eim ei99 emb _ _ <<<"$empty"
  printf '| (empty window) | %s | %s | %s | %s | %s | %s | 1.00 | |\n' "$size" "$ewm" "$ew99" "$eim" "$ei99" "$emb"
  for scene in "${scenes[@]}"; do
    line=$("${wrap[@]}" "${bench[@]}" "$scene" "$size" 2>/dev/null | grep '^RESULT' || echo "RESULT $scene $size - - - - 0 - 0")
    read -r _ name _ wm w99 im i99 mb change _ <<<"$line"
    ratio=$(awk -v a="$mb" -v b="$emb" 'BEGIN { if (b > 0) printf "%.2f", a / b; else print "-" }')
    printf '| %s | %s | %s | %s | %s | %s | %s | %s | %s |\n' "$name" "$size" "$wm" "$w99" "$im" "$i99" "$mb" "$ratio" "$change"
  done
done
