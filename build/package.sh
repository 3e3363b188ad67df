#!/usr/bin/env bash
# Makes the archives a player downloads and runs without the .NET SDK:
#   build/package.sh RID...        RID: linux-x64, win-x64, osx-x64, osx-arm64
# Each lands in dist/formation-run-VERSION-RID.tar.gz (Linux) or .zip (Windows, macOS): the program
# (self-contained, single file, ReadyToRun), its content and fonts, the icon, a player's README, the
# licence notices of what it ships; on Linux a .desktop entry, on macOS an .app bundle.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

usage() {
  echo "usage: build/package.sh RID...   (RID: linux-x64, win-x64, osx-x64, osx-arm64)" >&2
  exit 2
}
[ $# -gt 0 ] || usage
for rid in "$@"; do
  case "$rid" in
    linux-x64 | win-x64 | osx-x64 | osx-arm64) ;;
    *) echo "package.sh: '$rid' is not a platform this game is built for." >&2; usage ;;
  esac
done
command -v dotnet >/dev/null 2>&1 || { echo "package.sh needs the .NET 10 SDK on PATH." >&2; exit 1; }
if ! command -v zip >/dev/null 2>&1 && ! command -v python3 >/dev/null 2>&1; then
  case " $* " in *" win-"* | *" osx-"*) echo "package.sh needs zip (apt-get install zip) for the Windows and macOS archives." >&2; exit 1 ;; esac
fi

version="$(dotnet msbuild src/app -getProperty:Version)"
packages="$(dotnet nuget locals global-packages --list | sed -e 's/^global-packages: *//' -e 's:/*$::')"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
mkdir -p dist
log="$work/dotnet.log"

run_quiet() { # runs a dotnet command, showing its output only when it fails
  if ! "$@" >"$log" 2>&1; then
    cat "$log" >&2
    return 1
  fi
}

echo "Formation Run $version: drawing the icon"
run_quiet dotnet build src/app -c Release -nologo
run_quiet dotnet src/app/bin/Release/net10.0/FormationRun.dll write-icon "$work/formation-run.png"

# The libraries the program ships: every package of the app, direct or not, with its licence.
mapfile -t libraries < <(dotnet list src/app package --include-transitive | awk '$1 == ">" { print $2 " " $NF }')
[ ${#libraries[@]} -gt 0 ] || { echo "package.sh: no packages listed for src/app" >&2; exit 1; }

declare -A printed # licence and notice texts already in the file, by checksum: each is printed once

print_text() { # FILE WHAT: the file's text, or a pointer to where the same text stands above
  local sum
  sum="$(md5sum <"$1" | cut -d' ' -f1)"
  if [ -n "${printed[$sum]:-}" ]; then
    echo "(the same text as for ${printed[$sum]}, above)"
  else
    printed[$sum]="$2"
    cat "$1"
  fi
}

nuspec_field() { # FILE TAG: the text of the first <TAG ...>text</TAG>
  sed -n "s:.*<$2[^>]*>\(.*\)</$2>.*:\1:p" "$1" | head -n 1
}

library_notice() { # ID VERSION
  local id="$1" ver="$2" dir manifest kind licence copyright file f
  dir="$packages/${id,,}/${ver,,}"
  manifest="$dir/${id,,}.nuspec"
  [ -f "$manifest" ] || { echo "package.sh: $id $ver is not in $packages (restore first)" >&2; exit 1; }
  licence="$(nuspec_field "$manifest" license)"
  kind="$(sed -n 's:.*<license type="\([a-z]*\)".*:\1:p' "$manifest" | head -n 1)"
  copyright="$(nuspec_field "$manifest" copyright)"
  echo "================================================================================"
  echo "$id $ver"
  echo "Project: $(nuspec_field "$manifest" projectUrl)"
  echo "Copyright: ${copyright:-the authors of $id ($(nuspec_field "$manifest" authors))}"
  file=""
  if [ "$kind" = file ]; then
    file="$dir/$licence"
  else
    for f in "$dir"/LICENSE.TXT "$dir"/LICENSE.txt "$dir"/LICENSE "$dir"/LICENSE.md "$dir"/license.txt; do
      [ -f "$f" ] && { file="$f"; break; }
    done
  fi
  if [ -n "$file" ] && [ -f "$file" ]; then
    if [ "$kind" = expression ]; then
      echo "Licence: $licence (its text as the package carries it, $(basename "$file"))"
    else
      echo "Licence: as in the package's $(basename "$file")"
    fi
    echo
    print_text "$file" "$id"
  elif [ "$kind" = expression ] && [ -f "build/licences/$licence.txt" ]; then
    echo "Licence: $licence"
    echo
    print_text "build/licences/$licence.txt" "$id"
  else
    echo "package.sh: no licence text for $id $ver (licence: '${licence:-none}'); add build/licences/$licence.txt" >&2
    exit 1
  fi
  for f in "$dir"/THIRD-PARTY-NOTICES.TXT "$dir"/THIRD-PARTY-NOTICES.txt; do
    if [ -f "$f" ]; then
      echo
      echo "The package's $(basename "$f"):"
      echo
      print_text "$f" "$id"
      break
    fi
  done
  if [ "${id,,}" = raylib-cs ]; then
    echo
    echo "The package carries the native raylib library (libraylib.so, raylib.dll, libraylib.dylib),"
    echo "under the same zlib/libpng licence: Copyright (c) 2013-2024 Ramon Santamaria (@raysan5)."
  fi
  echo
}

runtime_notice() { # RID: the .NET runtime inside the program
  local rid="$1" bundled dir
  bundled="$(dotnet msbuild src/app -getProperty:BundledNETCoreAppPackageVersion)"
  dir="$packages/microsoft.netcore.app.runtime.${rid}/$bundled"
  [ -d "$dir" ] || dir="$(ls -d "$packages/microsoft.netcore.app.runtime.${rid}"/*/ 2>/dev/null | sort -V | tail -n 1)"
  dir="${dir%/}"
  echo "================================================================================"
  echo "The .NET runtime ($(basename "$dir"), inside the program)"
  echo "Project: https://dotnet.microsoft.com/"
  echo
  print_text "$dir/LICENSE.TXT" "the .NET runtime"
  if [ -f "$dir/THIRD-PARTY-NOTICES.TXT" ]; then
    echo
    print_text "$dir/THIRD-PARTY-NOTICES.TXT" "the .NET runtime"
  fi
  echo
}

fonts_notice() {
  echo "================================================================================"
  echo "DejaVu Sans and DejaVu Sans Bold (fonts/)"
  echo
  if [ -f /usr/share/doc/fonts-dejavu-core/copyright ]; then
    cat /usr/share/doc/fonts-dejavu-core/copyright
  else
    echo "Fonts are (c) Bitstream (see below). DejaVu changes are in public domain."
    echo "Bitstream Vera Fonts Copyright (c) 2003 by Bitstream, Inc. All Rights Reserved."
  fi
  echo
}

dejavu=/usr/share/fonts/truetype/dejavu
ship_fonts() { # DEST: copies DejaVu Sans beside the program when this machine has it
  if [ -f "$dejavu/DejaVuSans.ttf" ] && [ -f "$dejavu/DejaVuSans-Bold.ttf" ]; then
    mkdir -p "$1/fonts"
    cp "$dejavu/DejaVuSans.ttf" "$dejavu/DejaVuSans-Bold.ttf" "$1/fonts/"
    return 0
  fi
  echo "warning: DejaVu Sans is not installed here (apt-get install fonts-dejavu-core): the archive goes without fonts/" >&2
  return 1
}

be32() { # a 32-bit big-endian number as 4 bytes
  printf "\\x$(printf %02x $((($1 >> 24) & 255)))\\x$(printf %02x $((($1 >> 16) & 255)))\\x$(printf %02x $((($1 >> 8) & 255)))\\x$(printf %02x $(($1 & 255)))"
}

write_icns() { # PNG ICNS: an Apple icon file holding the 256-pixel PNG
  local size
  size=$(stat -c %s "$1")
  { printf 'icns'; be32 $((size + 16)); printf 'ic08'; be32 $((size + 8)); cat "$1"; } >"$2"
}

make_zip() { # FOLDER NAME ZIP: zips FOLDER/NAME, keeping the executable bits
  rm -f "$3"
  if command -v zip >/dev/null 2>&1; then
    (cd "$1" && zip -qrX -y "$3" "$2")
  else
    (cd "$1" && python3 -m zipfile -c "$3" "$2")
  fi
}

for rid in "$@"; do
  name="formation-run-$version-$rid"
  stage="$work/$rid"
  publish="$stage/publish"
  echo "Formation Run $version: publishing $rid"
  r2r="ReadyToRun (compiled ahead of time)"
  if ! run_quiet dotnet publish src/app -c Release -r "$rid" -o "$publish" -nologo; then
    echo "warning: the ReadyToRun publish of $rid failed; publishing without ReadyToRun" >&2
    rm -rf "$publish"
    run_quiet dotnet publish src/app -c Release -r "$rid" -o "$publish" -nologo -p:PublishReadyToRun=false
    r2r="without ReadyToRun (its compiler pack was not available when this was built), so the first start is slower"
  fi

  out="$stage/$name"
  mkdir -p "$out"
  case "$rid" in
    osx-*) program="$out/Formation Run.app/Contents/MacOS" ;;
    *) program="$out" ;;
  esac
  mkdir -p "$program"
  cp -R "$publish/." "$program/"
  fonts=yes
  ship_fonts "$program" || fonts=no

  printed=()
  {
    echo "Formation Run $version for $rid. Its libraries and their licences follow."
    echo
    for entry in "${libraries[@]}"; do
      library_notice $entry
    done
    runtime_notice "$rid"
    [ "$fonts" = no ] || fonts_notice
  } >"$out/THIRD-PARTY-NOTICES.txt"
  sed -e "s/@VERSION@/$version/g" -e "s|@BUILD@|$rid, self-contained, one program file, $r2r.|" build/player/README.txt >"$out/README.txt"

  case "$rid" in
    linux-*)
      cp "$work/formation-run.png" "$out/"
      sed -e "s/@VERSION@/$version/g" build/player/formation-run.desktop >"$out/formation-run.desktop"
      cp build/player/install-desktop-entry.sh "$out/"
      chmod +x "$out/FormationRun" "$out/install-desktop-entry.sh"
      archive="dist/$name.tar.gz"
      tar -C "$stage" --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
      ;;
    win-*)
      cp "$work/formation-run.png" "$out/"
      archive="dist/$name.zip"
      make_zip "$stage" "$name" "$root/$archive"
      ;;
    osx-*)
      contents="$out/Formation Run.app/Contents"
      mkdir -p "$contents/Resources"
      write_icns "$work/formation-run.png" "$contents/Resources/formation-run.icns"
      sed -e "s/@VERSION@/$version/g" build/player/Info.plist >"$contents/Info.plist"
      printf 'APPL????' >"$contents/PkgInfo"
      chmod +x "$program/FormationRun"
      archive="dist/$name.zip"
      make_zip "$stage" "$name" "$root/$archive"
      ;;
  esac
  echo "  $archive ($(du -h "$archive" | cut -f1))"
done
