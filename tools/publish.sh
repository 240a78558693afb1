#!/usr/bin/env bash
# The builds a player installs: self-contained (no .NET needed on their computer), without
# debug files, each an archive with the icon, README, changelog and licence, in dist/:
#   frostride-VERSION-linux-x64.tar.gz   unpack, run ./frostride or ./install-linux.sh for the menu
#   frostride-VERSION-win-x64.zip        unpack, run frostride.exe
#   frostride-VERSION-osx-x64.zip        Frostride.app (unsigned: right-click, Open, the first time)
#   frostride-VERSION-osx-arm64.zip
#   tools/publish.sh [RID...]            the four above unless told; FROSTRIDE_DIST moves dist/
# Prints each archive with its size and the unpacked size.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props)
[ -n "$version" ] || { echo "publish: no <Version> in Directory.Build.props" >&2; exit 1; }
dist=${FROSTRIDE_DIST:-dist}
mkdir -p "$dist"
dist=$(cd "$dist" && pwd)
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

for rid in "${rids[@]}"; do
  case $rid in linux-x64|linux-arm64|win-x64|osx-x64|osx-arm64) ;; *) echo "publish: unknown runtime '$rid'" >&2; exit 2 ;; esac
  name=frostride-$version-$rid
  stage=$work/$name
  app=$stage
  [[ $rid == osx-* ]] && app=$stage/Frostride.app/Contents/MacOS
  # Ahead-of-time compiled code (ReadyToRun) starts the world about a fifth sooner. Trimming is
  # partial: only the framework's own trimmable assemblies lose what nothing calls (half the
  # size); the game, the engine and the libraries stay whole, as the engine finds its
  # components' hooks and the settings binder the settings by reflection.
  dotnet publish src/Frostride.Desktop -c Release -r "$rid" --self-contained -nologo -v quiet \
    -p:DebugType=none -p:DebugSymbols=false -p:GenerateDocumentationFile=false \
    -p:PublishReadyToRun=true -p:PublishTrimmed=true -p:TrimMode=partial -p:SuppressTrimAnalysisWarnings=true \
    -o "$app" >"$work/$rid.log" 2>&1 \
    || { cat "$work/$rid.log"; echo "publish: $rid failed" >&2; exit 1; }
  cp README.md CHANGELOG.md LICENSE "$stage/"
  case $rid in
    linux-*)
      cp packaging/frostride.png packaging/frostride.desktop packaging/install-linux.sh "$stage/"
      tar -C "$work" -czf "$dist/$name.tar.gz" "$name"
      archive=$dist/$name.tar.gz ;;
    win-*)
      cp packaging/frostride.png "$stage/"
      python3 tools/package.py ico packaging/frostride.png "$stage/frostride.ico"
      python3 tools/package.py zip "$work" "$name" "$dist/$name.zip"
      archive=$dist/$name.zip ;;
    osx-*)
      res=$stage/Frostride.app/Contents/Resources
      mkdir -p "$res"
      python3 tools/package.py icns packaging/frostride.png "$res/frostride.icns"
      python3 tools/package.py plist "$version" "$stage/Frostride.app/Contents/Info.plist"
      python3 tools/package.py zip "$work" "$name" "$dist/$name.zip"
      archive=$dist/$name.zip ;;
  esac
  echo "publish: $(basename "$archive") $(du -k "$archive" | cut -f1) KB, unpacked $(du -sk "$stage" | cut -f1) KB in $(find "$stage" -type f | wc -l) files"
done
