#!/usr/bin/env bash
# Runs every test of the solution and ends with one line: "N passed, N failed".
# Installs the Debian packages the window, media and audio tests need when they are missing
# (as root or with password-less sudo), and gives every test project a virtual screen of its own when there
# is no display.
set -uo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth libgl1-mesa-dri fonts-dejavu-core libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxtst6 ffmpeg libopenal1 pocketsphinx pocketsphinx-en-us espeak-ng sox)
missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ] && command -v apt-get >/dev/null; then
  sudo=""
  [ "$(id -u)" -eq 0 ] || { sudo -n true 2>/dev/null && sudo="sudo -n"; }
  if [ "$(id -u)" -eq 0 ] || [ -n "$sudo" ]; then
    echo "installing: ${missing[*]}"
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get update -qq >/dev/null
    $sudo env DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null \
      || echo "warning: could not install ${missing[*]}; tests that need them will be skipped"
  else
    echo "warning: missing ${missing[*]} and no rights to install them; tests that need them will be skipped"
  fi
fi

results=.test-out
rm -rf "$results"

# Without a display every test project gets a virtual screen of its own: the projects run side by side, and a
# window one of them opens would take the keyboard focus from another's window on a shared screen. The screen
# must not reset when its last window closes: a window opened during the reset finds no display.
screens=()
new_screen() {
  local file
  file=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp -noreset 3>"$file" >/dev/null 2>&1 &
  screens+=($!)
  for _ in $(seq 1 100); do [ -s "$file" ] && break; sleep 0.1; done
  screen=":$(tr -d '[:space:]' <"$file")"
  rm -f "$file"
  [ "$screen" != ":" ] || screen=""
}
stop_screens() { [ ${#screens[@]} -eq 0 ] || kill "${screens[@]}" 2>/dev/null; }
trap stop_screens EXIT

dotnet build Venue.slnx 2>&1 | grep -vE '^\s*$'
status=${PIPESTATUS[0]}
if [ "$status" -eq 0 ]; then
  runs=()
  for project in tests/*/*.csproj; do
    screen="${DISPLAY:-}"
    if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then new_screen; fi
    name=$(basename "$project" .csproj)
    (
      DISPLAY="$screen" dotnet test "$project" --no-build --logger "trx;LogFileName=$name.trx" --results-directory "$results" "$@" 2>&1 | grep -vE '^\s*$'
      exit "${PIPESTATUS[0]}"
    ) &
    runs+=($!)
  done
  for run in "${runs[@]}"; do wait "$run" || status=1; done
fi

passed=0; failed=0; found=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  found=1
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line")
  fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
  passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0}))
done
# A build failure leaves no results: count it as a failure so it can never read as green.
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
[ "$found" -eq 1 ] || [ "$status" -ne 0 ] || echo "warning: no test results found"
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
