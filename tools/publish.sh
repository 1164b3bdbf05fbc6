#!/usr/bin/env bash
# Release builds: self-contained (no .NET needed to play), ReadyToRun, one program file each,
# packed one archive a system into artifacts/ (or --out DIR):
#   starlance-VERSION-linux-x64.tar.gz    starlance-VERSION-linux-x64/ (program, .desktop file, icon)
#   starlance-VERSION-win-x64.zip         starlance-VERSION-win-x64/starlance.exe
#   starlance-VERSION-osx-x64.tar.gz      Starlance.app
#   starlance-VERSION-osx-arm64.tar.gz    Starlance.app
# usage: tools/publish.sh [--out DIR] [RUNTIME...]    (runtimes: linux-x64 win-x64 osx-x64 osx-arm64)
# The icon is painted by the game's own art code, which draws on a display: without one, on Linux,
# it runs under xvfb-run (apt-get install xvfb xauth).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$repo/artifacts"
all=(linux-x64 win-x64 osx-x64 osx-arm64)
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || { echo "publish: --out needs a folder" >&2; exit 2; }; out="$2"; shift 2 ;;
    --out=*) out="${1#--out=}"; shift ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "publish: unknown runtime or option '$1' (runtimes: ${all[*]})" >&2; exit 2 ;;
  esac
done
[ ${#rids[@]} -gt 0 ] || rids=("${all[@]}")
mkdir -p "$out"
out="$(cd "$out" && pwd)"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
version="$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$repo/src/Starlance.Desktop/Starlance.Desktop.csproj" | head -n 1)"
[ -n "$version" ] || { echo "publish: no <Version> in src/Starlance.Desktop/Starlance.Desktop.csproj" >&2; exit 1; }
# Builds go to their own folder, so the working tree's bin/ and obj/ (and a running test) are left alone.
build="$out/.build"
stage="$out/.stage"
rm -rf "$stage"
mkdir -p "$build" "$stage"

# 1. The icon: starlance.png, starlance.ico, starlance.icns.
echo "publish: painting the icon"
if ! log="$(dotnet build "$repo/tools/Starlance.Icon" -c Release --artifacts-path "$build" -v quiet -nologo 2>&1)"; then
  echo "$log" >&2
  exit 1
fi
painter=(dotnet "$build/bin/Starlance.Icon/release/starlance-icon.dll" "$stage/icon")
if [ "$(uname -s)" = Linux ] && [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null 2>&1 || { echo "publish: no display to paint the icon on, and no xvfb-run (apt-get install xvfb xauth)" >&2; exit 1; }
  xvfb-run -a -s "-screen 0 640x480x24" "${painter[@]}" >/dev/null
else
  "${painter[@]}" >/dev/null
fi
icon="$stage/icon"

size_of() { local bytes; bytes=$(wc -c <"$1"); awk -v b="$bytes" -v f="$(basename "$1")" 'BEGIN { printf "publish: %-40s %6.1f MB (%d bytes)\n", f, b / 1048576, b }'; }

# 2. One self-contained program a runtime.
for rid in "${rids[@]}"; do
  echo "publish: $rid"
  # Windows: the whole program unpacks once into the temporary folder at first start, as Wine
  # (Linux players, handhelds) cannot map assemblies straight out of a single-file bundle.
  # Elsewhere only Raylib's native library is unpacked; the rest runs from inside the file.
  case "$rid" in
    win-*) extract=(-p:IncludeAllContentForSelfExtract=true) ;;
    *) extract=(-p:IncludeNativeLibrariesForSelfExtract=true) ;;
  esac
  bin="$stage/$rid/bin"
  dotnet publish "$repo/src/Starlance.Desktop" -c Release -r "$rid" --self-contained \
    --artifacts-path "$build" -o "$bin" -v quiet -nologo -clp:ErrorsOnly \
    -p:PublishSingleFile=true -p:PublishReadyToRun=true -p:DebugType=embedded \
    -p:ApplicationIcon="$icon/starlance.ico" "${extract[@]}"
  name="starlance-$version-$rid"
  case "$rid" in
    linux-*)
      dir="$stage/$rid/$name"
      mkdir -p "$dir"
      install -m 755 "$bin/starlance" "$dir/starlance"
      install -m 644 "$repo/packaging/linux/starlance.desktop" "$icon/starlance.png" "$dir/"
      archive="$out/$name.tar.gz"
      tar -C "$stage/$rid" -czf "$archive" "$name"
      ;;
    win-*)
      dir="$stage/$rid/$name"
      mkdir -p "$dir"
      cp "$bin/starlance.exe" "$dir/"
      archive="$out/$name.zip"
      rm -f "$archive"
      if command -v zip >/dev/null 2>&1; then (cd "$stage/$rid" && zip -qr -9 "$archive" "$name")
      else (cd "$stage/$rid" && python3 -m zipfile -c "$archive" "$name"); fi
      ;;
    osx-*)
      app="$stage/$rid/Starlance.app"
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      install -m 755 "$bin/starlance" "$app/Contents/MacOS/starlance"
      install -m 644 "$icon/starlance.icns" "$app/Contents/Resources/starlance.icns"
      sed "s/@VERSION@/$version/g" "$repo/packaging/macos/Info.plist" >"$app/Contents/Info.plist"
      printf 'APPL????' >"$app/Contents/PkgInfo"
      archive="$out/$name.tar.gz"
      tar -C "$stage/$rid" -czf "$archive" Starlance.app
      ;;
  esac
done

rm -rf "$stage"
for rid in "${rids[@]}"; do
  for f in "$out/starlance-$version-$rid".tar.gz "$out/starlance-$version-$rid".zip; do
    if [ -f "$f" ]; then size_of "$f"; fi
  done
done
