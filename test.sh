#!/usr/bin/env bash
# The whole test run on a fresh Debian machine: installs what the tests need and is missing, builds,
# runs `dotnet test Brinzo.slnx`, checks the screenshots the window tests keep, and ends with
# "N passed, N failed". Arguments go to `dotnet test` (./test.sh --filter Name); a run narrowed
# that way checks only the screenshots it left.
set -euo pipefail
cd "$(dirname "$0")"

# The screenshots the tests keep in artifacts/ (BRINZO_ARTIFACTS), each checked after the run: it
# must be there and show more than one colour. A test that keeps a new one adds its name here.
screenshots=(
  # the program's first screen, a match mid-way and at its finish, leaving asks first
  title match-mid match-finish leave-confirmation
  # several people on one screen: the seat set-up, whose turn it is, the finish
  pass-and-play-seats pass-and-play-turn pass-and-play-finish
  # two windows playing a private room by its code; the server killed under a window
  online-a online-b connection-lost
  # the login screens, the menu and its dialogs (menu flow)
  splash login email-login registration menu configuration private-code table-page not-enough-coins
  # the menu's windows
  settings profile leaderboard
  # the store, and the die bought in it on the board
  store-dice store-emoji store-chat store-coins store-offer store-checkout store-dice-bought store-match-die
  # the contest panels, the menu's badge, the wheel mid-spin
  contest-join contest-joined menu-badge wheel-spin
  # Brinzo Social's sign-in page, the shared result picture
  social-signin-page share-result
  # a staked table against a bot, a room of the player's own, played by mouse: mid-match and its finish
  bots-room-match bots-room-finish
  # chat and friends in a match and in the menu
  chat-window chat-bubble friends-window friends-invite
  # the menu's coin offer, the rules window's three pages, the profile's friend code
  menu-coin-offer how-to-play-classic how-to-play-quick how-to-play-master friend-code
  # a gem price refused in gems and the gem packs it leads to; a wrong room code answered in its
  # dialog; a private room's share sheet; one room's bots in two windows; a registration refused
  # by its field; the wheel's paid spin in gems
  not-enough-gems store-gem-packs private-code-refused private-share bots-window-a bots-window-b
  registration-refused wheel-paid-spin
  # the profile's luck over the last online matches, its history of practice and online matches,
  # and one of them replayed on the board
  profile-luck history replay
  # the operator console's pages as the browser saw them
  console-login console-figures console-account console-rooms console-title-data console-outbox
  # a match in the colour-blind palette; the offline menu at a phone, a tall and a wide window size
  colour-blind-match window-540x960 window-1080x1920 window-1600x900
  # a pawn pointed at shows where it would land
  landing-preview
  # an online match watched live from another window
  watched-match
  # a match window whose connection was cut counts its held seat down; started again, back on its board
  # (the other window greys the away player's picture meanwhile)
  rejoin-reconnecting rejoin-away rejoin-return
)

# command -> Debian package, for what the tests run besides dotnet.
packages=(
  Xvfb:xvfb            # window tests start their own X display
  xvfb-run:xvfb
  xdotool:xdotool      # ... and click and type in it
  pg_ctl:postgresql    # server tests start a throwaway PostgreSQL cluster
  chromium:chromium    # the social sign-in and console tests drive it over DevTools
  xclip:xclip          # the share test copies the result picture to the X clipboard and reads it back
  python3:python3      # the screenshot check
  promtool:prometheus  # a server test pipes a real scrape of /metrics into promtool
)
need=()
for entry in "${packages[@]}"; do
  cmd=${entry%%:*} pkg=${entry#*:}
  if [ "$cmd" = pg_ctl ] && ls /usr/lib/postgresql/*/bin/pg_ctl >/dev/null 2>&1; then continue; fi
  command -v "$cmd" >/dev/null 2>&1 || [[ " ${need[*]} " == *" $pkg "* ]] || need+=("$pkg")
done
# The recovery-mail test hands mails to a real SMTP server (aiosmtpd, run by the system's python).
/usr/bin/python3 -c 'import aiosmtpd' >/dev/null 2>&1 || need+=(python3-aiosmtpd)
if [ ${#need[@]} -gt 0 ]; then
  echo "installing: ${need[*]}"
  sudo=""
  [ "$(id -u)" -eq 0 ] || sudo=sudo
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq "${need[@]}" >/dev/null
fi
command -v dotnet >/dev/null 2>&1 || { echo "dotnet (the .NET 10 SDK) is needed: https://dot.net"; exit 1; }

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# The programs the tests start keep their files in a home of this run; every game server they
# started (a process of its own, ending when idle) is stopped when the run ends, however it ends.
run_home=$(mktemp -d)
export XDG_DATA_HOME="$run_home/data" XDG_CONFIG_HOME="$run_home/config" BRINZO_SERVER_IDLE_SECONDS=20
stop_servers() { find "$run_home" -name server.pid 2>/dev/null | while read -r f; do kill "$(cat "$f")" 2>/dev/null || true; done; }
log="$run_home/test.log"
trap 'stop_servers; rm -rf "$run_home"' EXIT

export BRINZO_ARTIFACTS="${BRINZO_ARTIFACTS:-$PWD/artifacts}"
mkdir -p "$BRINZO_ARTIFACTS"
# None may be left from an earlier run.
for shot in "${screenshots[@]}"; do rm -f "$BRINZO_ARTIFACTS/$shot.png"; done

dotnet build Brinzo.slnx -c Debug -nologo -v q
set +e
dotnet test Brinzo.slnx --no-build -nologo -v q --logger "console;verbosity=normal" "$@" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
sum() { { grep -Eo "^ +$1: +[0-9]+" "$log" || true; } | awk '{s+=$2} END {print s+0}'; }
passed=$(sum Passed) failed=$(sum Failed)

shots_ok=1
if [ "$status" -eq 0 ]; then
  check=()
  for shot in "${screenshots[@]}"; do
    f="$BRINZO_ARTIFACTS/$shot.png"
    if [ $# -eq 0 ] || [ -e "$f" ]; then check+=("$f"); fi
  done
  [ ${#check[@]} -eq 0 ] || python3 .ci/png_check.py "${check[@]}" || shots_ok=0
else
  echo "dotnet test failed"
fi
[ "$shots_ok" -eq 1 ] || echo "a kept screenshot is missing or blank"
echo "$passed passed, $failed failed"
[ "$status" -eq 0 ] || exit "$status"
[ "$shots_ok" -eq 1 ] || exit 1
