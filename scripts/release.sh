#!/usr/bin/env bash
# Release builds: self-contained, trimmed, ReadyToRun programs for Linux, Windows and macOS, each
# packed with its native libraries, a README for players, the changelog and the licence texts.
#   scripts/release.sh OUTDIR [RID...]     (RIDs default to linux-x64 win-x64 osx-arm64)
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
[ $# -ge 1 ] || { echo "usage: scripts/release.sh OUTDIR [RID...]" >&2; exit 2; }
out=$1; shift
rids=("$@"); [ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)
version=$(tr -d '[:space:]' < "$root/VERSION")
mkdir -p "$out"; out=$(cd "$out" && pwd)
work=$(mktemp -d); trap 'rm -rf "$work"' EXIT
nuget=${NUGET_PACKAGES:-$HOME/.nuget/packages}

for rid in "${rids[@]}"; do
  name="emberhold-$version-$rid"
  stage="$work/$name"
  echo "== $rid"
  # Build outside the source tree so a release never disturbs a developer's (or the tests') build.
  dotnet publish "$root/src/Emberhold.Desktop" -c Release -r "$rid" --self-contained \
    -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:DebugType=none -p:DebugSymbols=false \
    --artifacts-path "$work/artifacts" -o "$stage" -nologo -v quiet
  sed "s/@VERSION@/$version/" "$root/packaging/README-player.txt" > "$stage/README.txt"
  cp "$root/CHANGELOG.md" "$root/packaging/THIRD-PARTY.txt" "$stage/"
  mkdir -p "$stage/licenses"
  cp "$root"/packaging/licenses/*.txt "$stage/licenses/"
  runtime="$nuget/microsoft.netcore.app.runtime.$rid"
  rt=$(ls -d "$runtime"/*/ 2>/dev/null | sort -V | tail -1)
  [ -n "$rt" ] && cp "$rt/LICENSE.TXT" "$stage/licenses/dotnet-LICENSE.TXT" && cp "$rt/THIRD-PARTY-NOTICES.TXT" "$stage/licenses/dotnet-THIRD-PARTY-NOTICES.TXT"
  case "$rid" in
    linux-*)
      mkdir -p "$stage/icons"
      # The icons are painted by the game itself; the host runs the build it just made when it can.
      if [ "$(uname -s)-$(uname -m)" = "Linux-x86_64" ] && [ "$rid" = linux-x64 ]; then
        "$stage/emberhold" --write-icons "$stage/icons"
      else
        dotnet run -c Release --project "$root/src/Emberhold.Desktop" -- --write-icons "$stage/icons"
      fi
      cp "$root/packaging/linux/emberhold.desktop" "$root/packaging/linux/install.sh" "$stage/"
      chmod +x "$stage/install.sh" "$stage/emberhold"
      tar -C "$work" -czf "$out/$name.tar.gz" "$name"
      echo "   $out/$name.tar.gz" ;;
    *)
      (cd "$work" && rm -f "$out/$name.zip" && python3 -c 'import shutil,sys; shutil.make_archive(sys.argv[1], "zip", sys.argv[2], sys.argv[3])' "$out/$name" "$work" "$name")
      echo "   $out/$name.zip" ;;
  esac
done
