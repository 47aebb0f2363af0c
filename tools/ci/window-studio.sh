#!/usr/bin/env bash
# The recording studio in the real window under a virtual display: opens the parents' area (age
# gate and all), records the first dialogue of page 1 with SDL's disk audio driver feeding a
# prepared file as the microphone, waits for the take to be aligned and kept, plays it back (its
# words light up), taps along with it (Space at each word) and saves those timings, adds a second narrator whose name is typed with the keyboard (Cyrillic and an
# accent), goes back to the first, exports its takes and imports the file again (the question
# before replacing kept takes answered "keep mine"), records the same reading for the second
# dialogue (refused: it sounds like the previous one), switches the narrator to the recordings, goes
# home and reads page 1, which is then narrated with the take; then reads page 1 in read myself
# and takes the child's turn (M, the reading, M; it plays with a word lit; a grown-up holds Keep);
# a dbus-launch planted in PATH is never started. Click places come
# from the title menu scene's layout at 1024x768.
#
#   bash tools/ci/window-studio.sh            (screenshots in a new /tmp/storybook-window-studio.XXXXXX, named at the end)
#   STORYBOOK_SHOTS=dir bash tools/ci/window-studio.sh
#
# Needs what tools/ci/window-e2e.sh needs. The app runs with a throw-away home, configuration and
# data folder; the microphone is the file (SDL_AUDIO_DRIVER=disk, SDL_AUDIO_DISK_INPUT_FILE), raw
# 32-bit float mono samples at 44.1 kHz, the disk device's own format.
source "$(dirname "$0")/window-common.sh" window-studio

# ---------------------------------------------------------------- inside the virtual display
if [ "${1:-}" = "--inside-display" ]; then
  # share FILE RECT COLOUR: the share of the region's pixels within 25 % of a colour
  share() {
    convert "$1" -crop "$(geometry "$2")" +repage -fuzz 25% -fill white -opaque "$3" -fill black +opaque white \
      -colorspace Gray -format '%[fx:mean]' info: 2>/dev/null
  }
  take="$E2E_DATA/storybook/voices/English/P1_D1.wav"

  dotnet "$E2E_APP" --screenshot "$shots/title-ref.png" --after 4 >"$shots/app-ref.log" 2>&1 ||
    { cat "$shots/app-ref.log"; stop "the app could not take a picture of its title menu"; }
  start_book
  await_title "$E2E_SETTINGS"
  pass "title menu shown"

  click "$E2E_SETTINGS"; sleep 1.2
  click "$E2E_PARENTS"; sleep 1.2
  for k in 1 9 8 0; do v="E2E_KEY$k"; click "${!v}"; sleep 0.4; done
  sleep 1.5
  shot parents
  click "$E2E_RECORD_STORY"; sleep 1.5
  shot studio
  # the studio is up: its record key is where the scene puts it, and differs from the parents' page
  b=$(rmse "$shots/studio.png" "$shots/parents.png" "$E2E_RECORD1")
  if [ -n "$b" ] && above "$b" 0.05; then pass "the studio opened from the parents' page"; else stop "no studio after 'Record the story' (region differs by ${b:-?})"; fi

  click "$E2E_RECORD1"
  sleep 3
  shot recording
  m=$(share "$shots/recording.png" "$E2E_METER" "#D9534F")
  if [ -n "$m" ] && above "$m" 0.02; then pass "the level meter moves while recording (${m} of its bar lit)"; else fail "no level on the meter while recording (${m:-?})"; fi
  sleep 5
  click "$E2E_RECORD1"   # stop
  for i in $(seq 1 60); do
    [ -s "$take" ] && break
    sleep 0.5
  done
  [ -s "$take" ] || { grep -i -E "studio|microphone" "$shots/app.log"; stop "no take kept at $take after 30 s"; }
  sleep 1
  shot recorded
  pass "the take was aligned and kept ($(stat -c %s "$take") bytes)"
  grep -q "Microphone: disk" "$shots/app.log" && pass "recorded through SDL's disk driver ($(grep -m1 'Microphone:' "$shots/app.log"))" || fail "the microphone line is missing from the app's output"

  # lit_within N SECONDS NAME PLACE: true once a word is lit blue in PLACE, looking N times
  # SECONDS apart (screenshots NAME-1.png ...)
  lit_within() {
    local i s
    for i in $(seq 1 "$1"); do
      sleep "$2"
      shot "$3-$i"
      s=$(share "$shots/$3-$i.png" "$4" "#0000FF")
      if [ -n "$s" ] && above "$s" 0.003; then return 0; fi
    done
    return 1
  }

  click "$E2E_PLAY1"
  lit_within 6 0.6 playing "$E2E_TEXT1" && pass "played back with a word lit in blue" || fail "no word lit while the take played"
  sleep 6

  # tap along: the take plays and Space marks each word's start; the taps become its timings
  click "$E2E_TAP_ALONG"; sleep 1.2
  shot mend
  m=$(rmse "$shots/mend.png" "$shots/recorded.png" "$E2E_MEND_WAVE")
  if [ -n "$m" ] && above "$m" 0.05; then pass "tap along opened with the take's sound drawn"; else fail "no tap-along panel (${m:-?})"; fi
  before=$(md5sum < "$take")
  click "$E2E_MEND_START"; sleep 0.3
  for k in $(seq 1 14); do xdotool key space; sleep 0.3; done
  sleep 1
  shot tapped
  click "$E2E_MEND_SAVE"; sleep 1.2
  if [ "$(md5sum < "$take")" != "$before" ]; then pass "the tapped timings were saved with the take"; else fail "tapping along changed nothing"; fi

  # a second narrator, named with the keyboard; then back to the first
  click "$E2E_NEW_NARRATOR"; sleep 1
  xdotool type --delay 250 "Бабушка Zoé"; sleep 0.3
  xdotool key BackSpace; sleep 0.3
  xdotool type --delay 250 "e"; sleep 0.3
  shot naming
  xdotool key Return; sleep 1
  shot named
  named="$E2E_DATA/storybook/voices/English/narrator.2/narrator-name.txt"
  if [ "$(cat "$named" 2>/dev/null)" = "Бабушка Zoe" ]; then pass "a second narrator named with the keyboard ($(cat "$named"))"; else fail "no second narrator named 'Бабушка Zoe' (${named}: $(cat "$named" 2>/dev/null))"; fi
  [ -s "$take" ] && pass "the first narrator's take stayed where it was" || fail "the first narrator's take is gone"
  click "$E2E_NARRATOR_PICK"; sleep 1

  # its takes exported as one voice file, and imported again: kept takes are not replaced unasked
  click "$E2E_EXPORT"; sleep 1.5
  shot exported
  zip="$E2E_DATA/storybook/voice-files/English-narrator-1.zip"
  if [ -s "$zip" ] && unzip -l "$zip" 2>/dev/null | grep -q "takes/P1_D1.wav"; then pass "exported $(basename "$zip") with the take"; else fail "no voice file at $zip"; fi
  mkdir -p "$E2E_DATA/storybook/voice-files/import" && cp "$zip" "$E2E_DATA/storybook/voice-files/import/from-another-computer.zip"
  before=$(md5sum < "$take")
  click "$E2E_IMPORT"; sleep 1.5
  shot import-question
  click "$E2E_CONFIRM_CANCEL"; sleep 1.5
  shot imported
  if grep -q "Studio: 0 takes of English imported" "$shots/app.log" && [ "$(md5sum < "$take")" = "$before" ]; then pass "the import asked first and kept the take already there"; else fail "the import did not keep the take already there"; fi

  # the same reading recorded for the second dialogue: it is the first one's, and is refused
  click "$E2E_RECORD2"
  sleep 8
  click "$E2E_RECORD2"   # stop
  for i in $(seq 1 60); do
    grep -q "Studio: take English/P1_D2 refused" "$shots/app.log" && break
    sleep 0.5
  done
  if grep -q "Studio: take English/P1_D2 refused (NoMatch: this sounds like the previous dialogue" "$shots/app.log"; then
    pass "the first dialogue's reading, recorded for the second, was refused as the previous dialogue"
  else
    grep -i "studio" "$shots/app.log" | tail -n 3; fail "the first dialogue's reading was not refused for the second"
  fi
  [ -e "$E2E_DATA/storybook/voices/English/P1_D2.wav" ] && fail "a take of the second dialogue was kept"

  click "$E2E_NARRATOR_RECORDED"; sleep 1
  grep -q '"Narrator_English": "recorded"' "$E2E_CONFIG/storybook/prefs.json" && pass "narrator switched to the recordings" || fail "the narrator switch did not reach the preferences"
  click "$E2E_STUDIO_BACK"; sleep 1.2
  click "$E2E_PARENTS_BACK"; sleep 1.2
  click "$E2E_HOME"; sleep 1.5
  click "$E2E_READ_TO_ME"
  for i in $(seq 1 20); do
    grep -q "Narration: English/P1_D1 is read with its recording" "$shots/app.log" && break
    sleep 0.5
  done
  shot page1
  if grep -q "Narration: English/P1_D1 is read with its recording" "$shots/app.log"; then pass "page 1 read with the recorded narrator"; else fail "page 1 was not read with the take"; fi

  # the child's turn in read myself: M, the reading (the microphone file again), M
  xdotool key Home; sleep 2
  click "$E2E_READ_MYSELF"; sleep 4
  shot read-myself
  xdotool key m; sleep 6.5; xdotool key m
  lit_within 12 0.5 turn "$E2E_PAGE_TEXT" && pass "the child's reading played back with a word lit" || fail "no word lit while the child's reading played"
  sleep 7
  shot turn-offer
  read -r kx ky kw kh <<<"$E2E_TURN_KEEP"
  xdotool mousemove $((wx + kx + kw / 2)) $((wy + ky + kh / 2)); xdotool mousedown 1; sleep 2.6; xdotool mouseup 1
  sleep 1
  kept="$E2E_DATA/storybook/child-readings/English/P1_D1.wav"
  [ -s "$kept" ] && pass "the grown-up's held Keep kept the child's reading" || fail "no child's reading at $kept"
  kill -0 $pid 2>/dev/null || fail "the app ended on its own"
  grep -E "Exception|exception" "$shots/app.log" && fail "the app reported an exception"
  [ "$failures" -eq 0 ] || exit 1
  exit 0
fi

# ---------------------------------------------------------------- outside: build, places, run
window_prepare window-studio
mkdir -p "$home/data"

# the microphone: the test recording of page 1's first dialogue (16-bit, 22.05 kHz), as raw float
# samples at 44.1 kHz, with a second of quiet after it
mic="$home/mic.pcm"
python3 - tests/Storybook.Tests/Fixtures/Voice/P1_D1-take.wav "$mic" <<'PY' || stop "the microphone file could not be made"
import sys, wave, struct, array
w = wave.open(sys.argv[1])
assert w.getsampwidth() == 2 and w.getnchannels() == 1
rate = w.getframerate()
s = array.array('h', w.readframes(w.getnframes()))
out, step, t = array.array('f'), rate / 44100.0, 0.0
while t < len(s) - 1:
    i = int(t); f = t - i
    out.append((s[i] * (1 - f) + s[i + 1] * f) / 32768.0)
    t += step
out.extend([0.0] * 44100)
if sys.byteorder != 'little': out.byteswap()
open(sys.argv[2], 'wb').write(out.tobytes())
PY

scene=books/little-star/Scenes/TitleMenu.json
place() { python3 tools/ci/place.py "$scene" "$1"; }
O=MenuCanvas/Options
S=$O/RecordingStudio/Card
export E2E_SHOTS="$shots" E2E_APP="$app" E2E_DATA="$home/data" E2E_CONFIG="$home/config"
export E2E_SETTINGS="$(place MenuCanvas/MainPanel/Settings)" E2E_READ_TO_ME="$(place MenuCanvas/MainPanel/ReadToMe)"
export E2E_PARENTS="$(place $O/OptionsPanel/Card/ParentsArea)" E2E_HOME="$(place $O/OptionsPanel/Card/Home)"
for k in 1 9 8 0; do export "E2E_KEY$k=$(place $O/AgeGate/Card/Key$k)"; done
export E2E_RECORD_STORY="$(place $O/ParentsPage/Card/Buttons/RecordStory)" E2E_PARENTS_BACK="$(place $O/ParentsPage/Card/Back)"
export E2E_RECORD1="$(place $S/StudioRow1/Record1)" E2E_PLAY1="$(place $S/StudioRow1/Play1)" E2E_RECORD2="$(place $S/StudioRow2/Record2)"
export E2E_METER="$(place $S/StudioRow1/Meter)" E2E_TEXT1="$(place $S/StudioRow1/Text)"
export E2E_NARRATOR_RECORDED="$(place $S/NarratorRecorded)" E2E_STUDIO_BACK="$(place $S/Back)"
export E2E_NEW_NARRATOR="$(place $S/NewNarrator)" E2E_NARRATOR_PICK="$(place $S/NarratorPick)"
export E2E_EXPORT="$(place $S/ExportVoices)" E2E_IMPORT="$(place $S/ImportVoices)" E2E_CONFIRM_CANCEL="$(place $S/StudioConfirm/Dialog/Cancel)"
controls=books/little-star/Resources/Prefabs/PageControls.json
export E2E_READ_MYSELF="$(place MenuCanvas/MainPanel/ReadMyself)" E2E_PAGE_TEXT="$(python3 tools/ci/place.py "$controls" PageControls/DialogueBox/DialogueText)"
export E2E_TURN_KEEP="$(python3 tools/ci/place.py "$controls" PageControls/MyTurnKeep/Hold)"
export E2E_TAP_ALONG="$(place $S/TapAlong)" E2E_MEND_WAVE="$(place $S/StudioMend/Dialog/Wave)"
export E2E_MEND_START="$(place $S/StudioMend/Dialog/MendStart)" E2E_MEND_SAVE="$(place $S/StudioMend/Dialog/MendSave)"
for v in E2E_SETTINGS E2E_PARENTS E2E_RECORD_STORY E2E_RECORD1 E2E_RECORD2 E2E_PLAY1 E2E_METER E2E_NARRATOR_RECORDED E2E_TAP_ALONG E2E_MEND_START E2E_MEND_SAVE E2E_NEW_NARRATOR E2E_NARRATOR_PICK E2E_EXPORT E2E_IMPORT E2E_CONFIRM_CANCEL; do
  [ -n "${!v}" ] || stop "no place for $v in $scene"
done

# a program planted in PATH where the D-Bus library looks for one to start a session bus with:
# recording must start no program at all (no session bus is named, as on a bare desktop)
mkdir -p "$home/bin"
planted="$home/planted-program-ran"
printf '#!/bin/sh\necho "$0 $*" >> "%s"\nexit 1\n' "$planted" > "$home/bin/dbus-launch"
chmod +x "$home/bin/dbus-launch"

env -u DBUS_SESSION_BUS_ADDRESS PATH="$home/bin:$PATH" \
  HOME="$home" XDG_CONFIG_HOME="$home/config" XDG_DATA_HOME="$home/data" DOTNET_CLI_HOME="$home" \
  SDL_AUDIO_DRIVER=disk SDL_AUDIO_DISK_INPUT_FILE="$mic" \
  timeout 240 xvfb-run -a -s "-screen 0 1024x768x24" bash "$0" --inside-display 2>&1 | tee "$shots/session.log"
status=${PIPESTATUS[0]}
if [ -e "$planted" ]; then
  echo "window-studio: FAIL: recording started a program from PATH: $(cat "$planted")"
  status=1
else
  echo "window-studio: PASS: recording started no program from PATH"
fi
if [ "$status" -ne 0 ]; then
  [ -s "$shots/app.log" ] && { echo "--- app output"; tail -n 40 "$shots/app.log"; }
  echo "window-studio: FAIL (code $status; screenshots in $shots)"
  exit 1
fi
echo "window-studio: PASS (screenshots in $shots)"
