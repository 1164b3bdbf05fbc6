#!/usr/bin/env bash
# Release builds: self-contained (no .NET needed to play), trimmed, ReadyToRun, into artifacts/ (or --out DIR):
#   starlance-VERSION-linux-x64.tar.gz     starlance-VERSION-linux-x64/ (program, its native library, .desktop file, icon)
#   starlance_VERSION_amd64.deb            the Debian package (needs dpkg-deb)
#   starlance-VERSION-win-x64.zip          starlance-VERSION-win-x64/ (starlance.exe and the files beside it)
#   starlance-VERSION-win-x64-setup.exe    the Windows installer (needs makensis: apt-get install nsis)
#   starlance-VERSION-osx-x64.tar.gz       Starlance.app
#   starlance-VERSION-osx-arm64.tar.gz     Starlance.app
# usage: tools/publish.sh [--out DIR] [RUNTIME...]    (runtimes: linux-x64 win-x64 osx-x64 osx-arm64)
# The same commit gives the same bytes: file times are SOURCE_DATE_EPOCH (default: the last commit's).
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
    -h|--help) sed -n '2,12p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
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
if [ -z "${SOURCE_DATE_EPOCH:-}" ]; then
  SOURCE_DATE_EPOCH="$(git -C "$repo" log -1 --format=%ct 2>/dev/null || true)"
  [ -n "$SOURCE_DATE_EPOCH" ] || SOURCE_DATE_EPOCH=1767225600 # not a clone: 2026-01-01
fi
export SOURCE_DATE_EPOCH
export TZ=UTC LC_ALL=C
maintainer="${STARLANCE_MAINTAINER:-The Starlance developers <maintainers@starlance.invalid>}"
# Builds go to their own folder, so the working tree's bin/ and obj/ (and a running test) are left alone.
build="$out/.build"
stage="$out/.stage"
rm -rf "$stage"
mkdir -p "$build" "$stage"
made=()

# Every file and folder of a tree gets the same time, so archives of the same commit are the same bytes.
settle() { find "$1" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +; }
# tar.gz with sorted entries, fixed owners and times, no gzip time stamp.
pack_tar() { # ARCHIVE DIR ENTRY
  settle "$2/$3"
  tar --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$SOURCE_DATE_EPOCH" \
    --pax-option=exthdr.name=%d/PaxHeaders/%f,delete=atime,delete=ctime \
    -C "$2" -cf - "$3" | gzip -9 -n >"$1"
}
# zip with sorted entries and no extra (owner, Unix time) fields.
pack_zip() { # ARCHIVE DIR ENTRY
  settle "$2/$3"
  rm -f "$1"
  command -v zip >/dev/null 2>&1 || { echo "publish: zip is not installed (apt-get install zip)" >&2; exit 1; }
  (cd "$2" && find "$3" -print | sort | zip -q -X -9 -D "$1" -@)
}
skip() { echo "publish: $1 skipped: $2" >&2; }

# 1. The icon: starlance.png, hicolor/NxN/apps/starlance.png, starlance.ico, starlance.icns.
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

# The Debian package: the program in /usr/lib/starlance (started as /usr/games/starlance), its menu entry, icons, metainfo, the replay
# type and a man page made from --help.
make_deb() { # BIN
  local bin="$1" root="$stage/deb/root" deb="$out/starlance_${version}_amd64.deb" day
  command -v dpkg-deb >/dev/null 2>&1 || { skip "the Debian package" "dpkg-deb is not installed (apt-get install dpkg-dev)"; return; }
  day="$(date -u -d "@$SOURCE_DATE_EPOCH" +%F)"
  rm -rf "$stage/deb"
  install -Dm755 "$bin/starlance" "$root/usr/lib/starlance/starlance"
  install -Dm644 "$bin/libraylib.so" "$root/usr/lib/starlance/libraylib.so"
  if command -v strip >/dev/null 2>&1; then strip --strip-unneeded --remove-section=.comment "$root/usr/lib/starlance/libraylib.so"
  else echo "publish: strip is not installed (apt-get install binutils): the package's native library keeps its symbols" >&2; fi
  # Games are started from /usr/games, which Debian puts on every user's PATH.
  mkdir -p "$root/usr/games"
  ln -s ../lib/starlance/starlance "$root/usr/games/starlance"
  # The .NET runtime inside the program carries its own zlib; Debian's cannot stand in for it.
  install -Dm644 "$repo/packaging/linux/lintian-overrides" "$root/usr/share/lintian/overrides/starlance"
  install -Dm644 "$repo/packaging/linux/starlance.desktop" "$root/usr/share/applications/starlance.desktop"
  (cd "$icon/hicolor" && find . -name starlance.png | sort | while read -r f; do install -Dm644 "$f" "$root/usr/share/icons/hicolor/$f"; done)
  install -Dm644 "$repo/packaging/linux/starlance-mime.xml" "$root/usr/share/mime/packages/starlance.xml"
  mkdir -p "$root/usr/share/metainfo"
  sed -e "s/@VERSION@/$version/g" -e "s/@DATE@/$day/g" "$repo/packaging/linux/game.starlance.Starlance.metainfo.xml" \
    >"$root/usr/share/metainfo/game.starlance.Starlance.metainfo.xml"
  mkdir -p "$root/usr/share/man/man6" "$root/usr/share/doc/starlance"
  "$bin/starlance" --help | bash "$repo/tools/manpage.sh" "$version" "$day" | gzip -9 -n >"$root/usr/share/man/man6/starlance.6.gz"
  sed "s/@MAINTAINER@/$maintainer/" "$repo/packaging/linux/copyright" >"$root/usr/share/doc/starlance/copyright"
  printf 'starlance (%s) unstable; urgency=medium\n\n  * Release %s.\n\n -- %s  %s\n' "$version" "$version" "$maintainer" \
    "$(date -u -R -d "@$SOURCE_DATE_EPOCH")" | gzip -9 -n >"$root/usr/share/doc/starlance/changelog.gz"
  chmod 644 "$root/usr/share/doc/starlance/"* "$root/usr/share/man/man6/starlance.6.gz"
  mkdir -p "$root/DEBIAN"
  (cd "$root" && find usr -type f | sort | xargs md5sum) >"$root/DEBIAN/md5sums"
  sed -e "s/@VERSION@/$version/" -e "s/@MAINTAINER@/$maintainer/" \
    -e "s/@SIZE@/$(du -sk --exclude=DEBIAN "$root" | cut -f1)/" "$repo/packaging/linux/control" >"$root/DEBIAN/control"
  chmod 644 "$root/DEBIAN/md5sums" "$root/DEBIAN/control"
  find "$root" -type d -exec chmod 755 {} +
  settle "$root"
  dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
  made+=("$deb")
}

# The Windows installer, per user: the files of the zip, a Start-menu entry, an uninstaller entry and
# the replay file type.
make_installer() { # DIR (the unpacked zip's folder)
  local dir="$1" setup="$out/starlance-$version-win-x64-setup.exe" nsis="$stage/nsis"
  command -v makensis >/dev/null 2>&1 || { skip "the Windows installer" "makensis is not installed (apt-get install nsis)"; return; }
  rm -rf "$nsis"
  mkdir -p "$nsis"
  # What is installed is what is removed: the uninstaller deletes the installed files by name.
  (cd "$dir" && find . -type f | sed 's:^\./::' | sort | tr / '\\' | while read -r f; do printf 'Delete "$INSTDIR\\%s"\n' "$f"; done
   find . -depth -mindepth 1 -type d | sed 's:^\./::' | tr / '\\' | while read -r d; do printf 'RMDir "$INSTDIR\\%s"\n' "$d"; done) >"$nsis/unfiles.nsh"
  makensis -V2 -INPUTCHARSET UTF8 -DVERSION="$version" -DOUTFILE="$setup" -DFILES="$dir" \
    -DUNFILES="$nsis/unfiles.nsh" -DICON="$icon/starlance.ico" -DLICENSE="$repo/LICENSE" \
    "$repo/packaging/windows/starlance.nsi" >"$nsis/log" || { cat "$nsis/log" >&2; exit 1; }
  made+=("$setup")
}

# 2. One self-contained program a runtime. Raylib's native library sits beside the program, so
# nothing is unpacked at start: the program writes nowhere but its data folder. Windows gets a
# folder rather than one file, as Wine cannot map assemblies out of a single-file bundle.
for rid in "${rids[@]}"; do
  echo "publish: $rid"
  case "$rid" in
    win-*) single=(-p:PublishSingleFile=false) ;;
    *) single=(-p:PublishSingleFile=true -p:IncludeNativeLibrariesForSelfExtract=false) ;;
  esac
  bin="$stage/$rid/bin"
  dotnet publish "$repo/src/Starlance.Desktop" -c Release -r "$rid" --self-contained \
    --artifacts-path "$build" -o "$bin" -v quiet -nologo -clp:ErrorsOnly \
    -p:PublishReadyToRun=true -p:DebugType=embedded -p:GenerateDocumentationFile=false -p:ContinuousIntegrationBuild=true \
    -p:ApplicationIcon="$icon/starlance.ico" "${single[@]}"
  rm -f "$bin"/*.pdb "$bin"/*.dbg
  name="starlance-$version-$rid"
  case "$rid" in
    linux-*)
      dir="$stage/$rid/$name"
      mkdir -p "$dir"
      install -m 755 "$bin/starlance" "$dir/starlance"
      install -m 644 "$bin/libraylib.so" "$repo/packaging/linux/starlance.desktop" "$icon/starlance.png" "$repo/LICENSE" "$dir/"
      pack_tar "$out/$name.tar.gz" "$stage/$rid" "$name"
      made+=("$out/$name.tar.gz")
      make_deb "$bin"
      ;;
    win-*)
      dir="$stage/$rid/$name"
      mkdir -p "$dir"
      cp -r "$bin/." "$dir/"
      cp "$repo/LICENSE" "$dir/LICENSE.txt"
      pack_zip "$out/$name.zip" "$stage/$rid" "$name"
      made+=("$out/$name.zip")
      make_installer "$dir"
      ;;
    osx-*)
      app="$stage/$rid/Starlance.app"
      mkdir -p "$app/Contents/MacOS" "$app/Contents/Resources"
      install -m 755 "$bin/starlance" "$app/Contents/MacOS/starlance"
      install -m 755 "$bin/libraylib.dylib" "$app/Contents/MacOS/libraylib.dylib"
      install -m 644 "$icon/starlance.icns" "$app/Contents/Resources/starlance.icns"
      install -m 644 "$repo/LICENSE" "$app/Contents/Resources/LICENSE"
      sed "s/@VERSION@/$version/g" "$repo/packaging/macos/Info.plist" >"$app/Contents/Info.plist"
      printf 'APPL????' >"$app/Contents/PkgInfo"
      pack_tar "$out/$name.tar.gz" "$stage/$rid" Starlance.app
      made+=("$out/$name.tar.gz")
      ;;
  esac
done

rm -rf "$stage"
for f in "${made[@]}"; do size_of "$f"; done
