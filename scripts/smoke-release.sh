#!/usr/bin/env bash
# Starts a linux-x64 release folder (scripts/release.sh) the way a player's machine would: a copy outside the
# repository, an empty environment (no PATH to dotnet, a fresh home) and, where this machine allows a private mount
# namespace, the .NET SDK, the package cache and the repository hidden. Passes when the window opened, the title
# played into the platform choice, and a polite kill ended the program cleanly.
#
#   scripts/smoke-release.sh [out/release/linux-x64]        (DISPLAY must name a running X server)
set -euo pipefail
cd "$(dirname "$0")/.."

release=$(cd "${1:-out/release/linux-x64}" && pwd)
repository=$(pwd)
if [ -z "${DISPLAY:-}" ]; then
  echo "smoke-release.sh: no DISPLAY to start the release on" >&2
  exit 1
fi

place=$(mktemp -d /tmp/tarvolen-release.XXXXXX)
pid=
finish() {
  if [ -n "$pid" ] && kill -0 "$pid" 2>/dev/null; then kill -KILL "$pid" 2>/dev/null || true; fi
  rm -rf "$place"
}
trap finish EXIT

cp -r "$release" "$place/tarvolen"
mkdir "$place/home" "$place/bin"
log="$place/log"

hidden=()
if command -v dotnet >/dev/null; then hidden+=("$(dirname "$(readlink -f "$(command -v dotnet)")")"); fi
if [ -d "$HOME/.nuget" ]; then hidden+=("$HOME/.nuget"); fi
hidden+=("$repository")

cat >"$place/start.sh" <<EOF
#!/bin/sh
if [ "\${1:-}" = hide ]; then
  for folder in $(printf "'%s' " "${hidden[@]}"); do mount -t tmpfs none "\$folder" || exit 97; done
fi
cd "$place/tarvolen"
exec env -i PATH="$place/bin" HOME="$place/home" DISPLAY="$DISPLAY" ./tarvolen
EOF
chmod +x "$place/start.sh"

# unshare without --fork runs the program in its own process, so $! is the game itself.
if unshare -m --propagation private mount -t tmpfs none "$place/bin" 2>/dev/null; then
  echo "Starting the release with the SDK, the package cache and the repository hidden: ${hidden[*]}"
  unshare -m --propagation private "$place/start.sh" hide >"$log" 2>&1 &
else
  echo "Starting the release in an empty environment (no private mount namespace here to hide the SDK in)"
  "$place/start.sh" >"$log" 2>&1 &
fi
pid=$!

waited=0
until grep -q "Scene 'SelectPlatform' loading" "$log"; do
  if ! kill -0 "$pid" 2>/dev/null || [ "$waited" -ge 600 ]; then
    echo "The release did not reach the platform choice:" >&2
    cat "$log" >&2
    exit 1
  fi
  sleep 0.1
  waited=$((waited + 1))
done

kill -TERM "$pid"
code=0
wait "$pid" || code=$?
pid=
cat "$log"
if [ "$code" -ne 0 ]; then
  echo "The release ended with exit code $code after a polite kill" >&2
  exit 1
fi
if ! grep -Eq "Window closing after [1-9][0-9]* frames" "$log" || grep -q "^ERROR" "$log"; then
  echo "The release did not draw and close cleanly" >&2
  exit 1
fi
echo "The release started, drew its frames and ended cleanly"
