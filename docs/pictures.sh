#!/usr/bin/env bash
# Remakes the README's pictures through Snapshots, the app's own screens at a desktop window's size.
set -euo pipefail
cd "$(dirname "$0")/.."
out=docs/pictures
mkdir -p "$out"
dotnet build tools/Snapshots -c Release -v q --nologo >/dev/null
snap() { dotnet run --no-build -c Release --project tools/Snapshots -- png "$@"; }
snap main-menu "$out/main-menu.png" --size 1280×800
snap dictation-writing "$out/dictation-writing.png" --size 1280×800 --dark
snap dictation-result "$out/dictation-result.png" --size 1280×800
snap practice-chord-identification-feedback "$out/practice-feedback-tr.png" --size 1280×800 --lang tr
snap dictation-settings "$out/dictation-settings.png" --size 1280×800
