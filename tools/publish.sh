#!/usr/bin/env bash
# Self-contained builds of the game (with its service program, assets and licences), a folder and
# an archive per system, under artifacts/publish/.
#
#   tools/publish.sh                 linux-x64 win-x64 osx-arm64 osx-x64
#   tools/publish.sh linux-x64       just those
#
# Frameworks are trimmed (TRIM=partial, the default): the game's own assemblies, MonoGame and the
# serializers are kept whole, because saved data and the wire are read by reflection. TRIM=none
# keeps everything.
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)
trim=${TRIM:-partial}
version=$(git describe --tags --always --dirty 2>/dev/null || echo dev)
out=artifacts/publish
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: //')
dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
mkdir -p "$out"

for rid in "${rids[@]}"; do
  name="doodle-relay-$version-$rid"
  folder="$out/$name"
  rm -rf "$folder"
  args=(-c Release -r "$rid" --self-contained -o "$folder" -p:DebugType=none -p:GenerateDocumentationFile=false)
  if [ "$trim" = partial ]; then
    # Trim analysis would flag the reflection the kept assemblies use on purpose.
    args+=(-p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true -p:JsonSerializerIsReflectionEnabledByDefault=true)
  fi
  if [ "${READY_TO_RUN:-true}" = true ]; then
    # Precompiled code: trimmed framework assemblies lose theirs, and start-up doubles without it.
    args+=(-p:PublishReadyToRun=true)
  fi
  echo "Publishing $rid ($trim trimming) ..."
  dotnet publish src/DoodleRelay.Desktop "${args[@]}" --nologo -v quiet
  python3 tools/publish/third_party_notices.py "$folder" "$packages" "$dotnet_root" > "$folder/THIRD-PARTY-NOTICES.txt"
  if [[ "$rid" == linux-* ]]; then
    # The menu entry: icons drawn by the game's own code, and the scripts that install them.
    dotnet run --project tools/DoodleRelay.Icons -c Release -- "$folder/icons" > /dev/null
    cp tools/publish/linux/install.sh tools/publish/linux/uninstall.sh "$folder/"
  fi
  case "$rid" in
    win-*)
      archive="$out/$name.zip"
      rm -f "$archive"
      (cd "$out" && python3 -m zipfile -c "$name.zip" "$name")
      ;;
    *)
      archive="$out/$name.tar.gz"
      tar -C "$out" -czf "$archive" "$name"
      ;;
  esac
  echo "$rid: $(du -sh "$folder" | cut -f1) unpacked, $(du -h "$archive" | cut -f1) archive: $archive"
done
