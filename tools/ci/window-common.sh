# What every window run does before it starts the book; sourced by the window-*.sh scripts.
#
# window_report NAME: pass, fail (counted in $failures) and stop (ends the run) lines "NAME: ...".
# window_prepare NAME [ASOUNDRC]: the pictures' folder $shots ($STORYBOOK_SHOTS, else
#   /tmp/storybook-NAME), emptied of pictures and logs; the desktop build, its program in $app;
#   a throw-away $home (removed on exit) with $home/config and an ALSA configuration (the null
#   device unless ASOUNDRC is given), so nothing of the user's is touched.

window_report() {
  failures=0
  report_name="$1"
  pass() { echo "$report_name: PASS: $*"; }
  fail() { echo "$report_name: FAIL: $*"; failures=$((failures + 1)); }
  stop() { echo "$report_name: FAIL: $*"; exit 1; }
}

window_prepare() {
  shots="${STORYBOOK_SHOTS:-/tmp/storybook-$1}"
  mkdir -p "$shots"
  rm -f "$shots"/*.png "$shots"/*.log
  dotnet build src/Storybook -nologo -v q >"$shots/build.log" 2>&1 || { cat "$shots/build.log"; stop "the desktop build does not compile"; }
  app="src/Storybook/bin/Debug/net10.0/Storybook.dll"
  [ -f "$app" ] || stop "no $app after the build"
  home="$(mktemp -d "/tmp/storybook-$1-home.XXXXXX")"
  trap 'rm -rf "$home"' EXIT
  printf '%b' "${2:-pcm.!default { type null \}\n}" > "$home/.asoundrc"
  mkdir -p "$home/config"
}
