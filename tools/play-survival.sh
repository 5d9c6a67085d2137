#!/usr/bin/env bash
# Plays a survival run by hand in a virtual window, the way a first-time player would: the main
# menu's Play and Survival, then keys and mouse for three minutes and more (walking with WASD,
# looking about with the mouse, firing, reloading, switching guns, aiming down the sights, a
# pause and its resume), then Quit to menu from the pause screen and on through the menu (the
# survival panel with its record, the options), and last the gun range. Before the run it watches
# the menu's videos for more health and chooses Easy on the options screen's Game page. Screenshots go to the output folder: the courtyard looked
# round at 36 to 40 s, each gun's aimed sight picture, the rifle's spread
# on the gun range's board, the pause screen and the menu after it. Nothing here reads the game's
# state: it presses keys and moves the mouse, and waits on the frames the game says it drew.
#
#   tools/play-survival.sh [OUT]     (OUT defaults to /tmp/gravewick-play; needs xvfb-run, xdotool
#                                     and ImageMagick's import; builds the game first)
#   PLAY_SECONDS=300 (of the wall clock) to play longer or shorter before quitting. tools/find-eyes.py finds the
#   zombies' glowing eyes on a screenshot, which is what the script turns to and shoots at.
set -u
out=$(realpath -m "${1:-/tmp/gravewick-play}")
root=$(cd "$(dirname "$0")/.." && pwd)
if [ -z "${GRAVEWICK_PLAY_DISPLAY:-}" ]; then
    mkdir -p "$out"
    dotnet build "$root/src/Gravewick.Desktop" -v q -nologo >/dev/null || exit 1
    exec xvfb-run -a -s "-screen 0 1280x720x24" env GRAVEWICK_PLAY_DISPLAY=1 bash "$0" "$@"
fi

game="$root/src/Gravewick.Desktop/bin/Debug/net10.0/Gravewick.dll"
log="$out/game.log"
settings="$out/settings.json"
rm -f "$log" "$settings" "$out"/*.png
# A player who has seen the menu once: the health floor is stored.
printf '{"format":1,"values":{"MaxHealth":{"int":15}}}' >"$settings"
export GRAVEWICK_FRAME_MARKS=5

waitfor() { for _ in $(seq 2400); do grep -qF -- "$1" "$log" 2>/dev/null && return 0; sleep 0.05; done; echo "never logged: $1" >&2; exit 1; }
drawn() { tail -n 40 "$log" 2>/dev/null | grep -o 'frame [0-9]* drawn' | tail -1 | cut -d' ' -f2; }
# Until the game has drawn N more frames (it logs every fifth); only the log's tail is read.
frames() {
    local at goal now
    at=$(drawn); goal=$(( ${at:-0} + $1 ))
    for _ in $(seq 2400); do now=$(drawn); [ "${now:-0}" -ge "$goal" ] && return 0; sleep 0.03; done
    echo "the game stopped drawing" >&2; exit 1
}
key() { xdotool key --window "$w" "$@"; frames 6; }
hold() { xdotool keydown --window "$w" "$1"; frames "$2"; xdotool keyup --window "$w" "$1"; }
turn() { local i; for i in $(seq "$2"); do xdotool mousemove_relative -- "$1" "${3:-0}"; sleep 0.04; done; }
fire() { xdotool mousedown 1; frames "$1"; xdotool mouseup 1; }
shot() { import -window root "$out/$1.png"; echo "$(date +%T) screenshot $1"; }
now() { date +%s; }

dotnet "$game" --windowed --fps 30 --settings "$settings" 2>"$log" &
pid=$!
trap 'kill "$pid" 2>/dev/null' EXIT
w=$(xdotool search --sync --name Gravewick | head -1)
frames 20
# The window sits where the display put it: move it to the corner, so clicks land where they are aimed.
xdotool windowmove "$w" 0 0
frames 10
shot menu

# More health first, the way the menu offers it: "Watch a video: +5 health", each video watched
# to its end and closed (PLAY_VIDEOS of them, 8 unless said otherwise).
key Down; key Down; key Down; key Down
for _ in $(seq "${PLAY_VIDEOS:-8}"); do
    seen=$(grep -c "RewardedVideo can be closed" "$log")
    key Return
    for _ in $(seq 400); do [ "$(grep -c "RewardedVideo can be closed" "$log")" -gt "$seen" ] && break; sleep 0.1; done
    xdotool key --window "$w" Escape; frames 15
done
shot menu-health
# Easy, as a first-time player might choose it: Options, All options, the Game page (6), one step left.
key Up; key Return; frames 12; key Down; key Down; key Down; key Return; frames 15
key 6; frames 10; shot options-game; key Left; frames 6; shot options-easy
key Escape; frames 10; key Escape; frames 10; shot menu-back
# Play, Survival, Start.
key Up; key Up; key Return; frames 12; key Down; key Return; frames 12; shot survival-panel; key Return
waitfor "level SurvivalCourtyard built"
start=$(now)
frames 30
shot courtyard-start

# The first half minute: look round the yard and walk to the middle; try each gun's sights.
hold w 20
for slot in 1 2 3; do
    key "$slot"; frames 25
    xdotool mousedown 3; frames 20; shot "sights-$slot"; fire 4; frames 10; xdotool mouseup 3; frames 10
done

key 2
# Fight as a player does, by looking: find the glowing eyes nearest the crosshair on the screen,
# turn onto them and fire a short burst; with none in sight turn on, and now and then step back. Reload now and then and change guns once a minute; pause once a minute too. The mouse
# moves about half a pixel per pixel of the view at the usual sensitivity.
# What the player sees is kept from 30 s to 50 s of the run (by the wall clock, which runs ahead of
# the game's on a loaded machine), as courtyard-SECONDSs.png: the first wave coming across the yard.
eyes() {
    local at=$(( $(now) - start ))
    if [ "$at" -ge 30 ] && [ "$at" -le 50 ]; then
        import -window "$w" "$out/courtyard-${at}s.png" 2>/dev/null
        convert "$out/courtyard-${at}s.png" -resize 50% ppm:- | python3 "$root/tools/find-eyes.py"
    else
        import -window "$w" -resize 50% ppm:- 2>/dev/null | python3 "$root/tools/find-eyes.py"
    fi
}
round=0
paused=0
pitch=0
play=${PLAY_SECONDS:-300}
while [ $(( $(now) - start )) -lt "$play" ]; do
    round=$((round + 1))
    target=$(eyes)
    if [ -n "$target" ]; then
        read -r dx dy <<<"$target"
        turn $(( dx / 6 )) 3 $(( dy / 6 ))
        pitch=$(( pitch + dy / 2 ))
        # Far ones down the sights, near ones from the hip; the view is looked at again between
        # bursts, when the muzzle's flash has gone.
        if [ $(( dx * dx + dy * dy )) -lt 900 ] && [ "${dy#-}" -lt 40 ] && [ $((round % 2)) -eq 0 ]; then
            xdotool mousedown 3; frames 3; fire 10; xdotool mouseup 3
        else
            fire 10
        fi
        frames 2
    else
        # Looking for more, the view comes back level, where the next ones will come from.
        turn $(( round % 7 == 0 ? -30 : 30 )) 5 $(( -pitch / 5 ))
        pitch=0
        [ $((round % 5)) -eq 0 ] && hold s 6
    fi
    [ $((round % 15)) -eq 0 ] && { key r; frames 25; }
    [ $((round % 50)) -eq 0 ] && { key $(( (round / 50) % 3 + 1 )); frames 15; }
    if [ $(( ($(now) - start) / 60 )) -gt "$paused" ]; then
        paused=$(( ($(now) - start) / 60 ))
        key Escape; frames 15; shot "paused-$paused"; key Escape; frames 10
    fi
    if grep -qF "game over in" "$log"; then
        echo "$(date +%T) the player died after $(( $(now) - start )) s of the run" >&2
        break
    fi
done
shot fighting-end

if grep -qF "game over in" "$log"; then
    # Dead: close the game-over adverts and take the end screen's Main Menu.
    for _ in $(seq 600); do grep -qF "end screen shown" "$log" && break; xdotool key --window "$w" Escape; sleep 0.5; done
    frames 15; shot end-screen
    key Down; key Return
else
    # Alive: Quit to menu from the pause screen (its last button).
    key Escape; frames 15
    key Down; key Down; key Down; frames 6; shot pause-quit; key Return
fi
waitfor "survival: "
frames 30
shot menu-after-run
grep -F "survival: " "$log" | tail -1

# On in the menu: Play, Survival to see the record, back; the options and back.
key Down; key Return; frames 12; key Down; key Return; frames 15; shot survival-record
key Escape; frames 10; key Escape; frames 10
key Down; key Down; key Return; frames 15; shot options; key Escape; frames 10
shot menu-end

kill "$pid" 2>/dev/null
wait "$pid" 2>/dev/null

# The rifle held down at the 20 m dummy on the gun range: its spread on the board and the back stop.
rm -f "$log"
dotnet "$game" --windowed --fps 30 --scene Guns --settings "$settings" 2>"$log" &
pid=$!
w=$(xdotool search --sync --name Gravewick | head -1)
frames 30
xdotool windowmove "$w" 0 0
frames 10
fire 60; frames 30; shot range-hip
key r; frames 70
xdotool mousedown 3; frames 20; fire 60; frames 20; shot range-aimed; xdotool mouseup 3
kill "$pid" 2>/dev/null
wait "$pid" 2>/dev/null
echo "screenshots in $out"
