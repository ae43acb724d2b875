# Sourced by the measuring scripts: taps that open every button of the tree screen once and close
# what it opened, a panel every 150 frames from frame 300, the daily sign-in closed first.
# Sets PANEL_TAPS (the --tap arguments) and PANEL_FRAMES (the frame after the last panel closed).
PANEL_TAPS=(--tap CloseBtn@150)
PANEL_FRAMES=300
# The wallet comes last: its account panel opens on top of it and a tap finds the wallet's close first.
for name in setBtn ShowLevelUpBtn ShowHouseBtn PropBtn RewardSignIn RewardDailyCash RewardSpin RewardTasks \
            RewardGoals RewardBoxes RewardPhone flyBtn PPPaypalIcon; do
  PANEL_TAPS+=(--tap "$name@$PANEL_FRAMES" --tap "CloseBtn@$((PANEL_FRAMES + 60))" --tap "CloseBtn@$((PANEL_FRAMES + 90))" --tap "CloseBtn@$((PANEL_FRAMES + 120))")
  PANEL_FRAMES=$((PANEL_FRAMES + 150))
done
