#!/usr/bin/env bash
# Builds the desktop program for players: for each platform, one self-contained executable (no .NET needed on the
# player's machine) with the native libraries, the assets and appsettings.json beside it, in out/release/<platform>/,
# and an archive of that folder in out/release/. Linux gets its desktop entry, icon and install script too.
#
#   scripts/release.sh                 linux-x64, win-x64 and osx-arm64
#   scripts/release.sh linux-x64       only the platforms named
set -euo pipefail
cd "$(dirname "$0")/.."

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1

platforms=("$@")
if [ ${#platforms[@]} -eq 0 ]; then
  platforms=(linux-x64 win-x64 osx-arm64)
fi

for rid in "${platforms[@]}"; do
  case "$rid" in
    linux-x64 | win-x64 | osx-arm64) ;;
    *) echo "release.sh: $rid is not one of linux-x64, win-x64 and osx-arm64" >&2; exit 2 ;;
  esac
done

version=$(sed -n 's|.*<Version>\(.*\)</Version>.*|\1|p' Directory.Build.props | head -n 1)
out=out/release
mkdir -p "$out"

for rid in "${platforms[@]}"; do
  folder="$out/$rid"
  rm -rf "$folder"
  echo "Tarvolen $version for $rid"
  # The debugging symbols go inside the executable, so a player's log shows where an error happened.
  dotnet publish src/Tarvolen.Desktop -c Release -r "$rid" -p:DebugType=embedded -o "$folder" -v quiet -nologo

  # The program a player starts is "tarvolen" (Tarvolen.exe on Windows); a single-file bundle may be renamed.
  case "$rid" in
    win-*) mv "$folder/Tarvolen.Desktop.exe" "$folder/Tarvolen.exe" ;;
    *) mv "$folder/Tarvolen.Desktop" "$folder/tarvolen" ;;
  esac

  archive="tarvolen-$version-$rid"
  case "$rid" in
    linux-*)
      cp packaging/linux/tarvolen.desktop packaging/linux/install.sh packaging/icon/tarvolen.png "$folder/"
      tar -C "$out" --transform "s|^$rid|$archive|" -czf "$out/$archive.tar.gz" "$rid"
      ;;
    osx-*)
      tar -C "$out" --transform "s|^$rid|$archive|" -czf "$out/$archive.tar.gz" "$rid"
      ;;
    win-*)
      rm -f "$out/$archive.zip"
      if command -v zip >/dev/null; then
        (cd "$out" && cp -r "$rid" "$archive" && zip -qr "$archive.zip" "$archive" && rm -rf "$archive")
      else
        echo "  (zip is not installed: no archive for $rid, the folder is ready)"
      fi
      ;;
  esac

  # The libraries' API documentation stays out (the project's publish settings); a stray one would ship to players.
  if compgen -G "$folder/*.xml" >/dev/null; then
    echo "release.sh: $rid holds API documentation files: $(cd "$folder" && ls ./*.xml)" >&2
    exit 1
  fi

  echo "  $folder: $(du -sh "$folder" | cut -f1)"
done
