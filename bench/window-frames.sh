#!/usr/bin/env bash
# Frame times of the slot scene in the real window while it spins (a spin every four seconds),
# under a virtual display when there is none. Prints work per frame and the frame interval.
set -euo pipefail
cd "$(dirname "$0")/.."
size="${1:-800x480}"
dotnet build -c Release src/App -v q -nologo >/dev/null
settings="$(mktemp -d)/settings.json"
echo '{"AgreeBool": 1}' > "$settings"
run=(dotnet src/App/bin/Release/net10.0/TamberSlots.dll --frames 1260 --window "$size" --frame-stats
     --settings "$settings" --input bench/window-spins.txt)
if [ -z "${DISPLAY:-}" ]; then run=(xvfb-run -a -s "-screen 0 2000x1200x24" "${run[@]}"); fi
"${run[@]}" 2>/dev/null | grep "Frame work"
