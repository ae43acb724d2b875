/*
 * Runs the rain countdown as a tween that empties a fill picture and, in a x16 rain, opens reward
 * boxes along the way. ShowTime resets the state, draws the order of box contents and starts the
 * tween; Update then adds up unpaused time and calls GetPlayerBox whenever getBox seconds have
 * gathered. A box pauses both the tween and that count, and closing its panel runs TweenOver,
 * which resumes them and hands out the reward. A countdown that runs out calls over, while one cut
 * short by KillTween calls the stop action kept in overAct.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using MoneyTree.Cashout;
using MoneyTree.Economy;
using MoneyTree.Presentation.Audio;
using MoneyTree.Presentation.UI;
using MoneyTree.TreeScreen;

namespace MoneyTree.TreeScreen.Rain;

/// <summary>
/// The rain's 30-second countdown. A rain at x16 also drops a box every 6 s while the cash layer
/// is open: five boxes hold cash or gift-card rewards and exactly one voucher, which is in the
/// first box of the very first full rain. Time with a box panel or a reward flow open does not count.
/// </summary>
public sealed class RainPropUseTimeCtrl : BaseBehaviour, IRewardPausable
{
    public const float RainSeconds = 30f;
    public const string BoxPanelPath = "Panel/BoxPanel";
    public const float LightningSeconds = 2f;
    public const int BoxCount = 5;
    public const int VoucherBox = 2;

    public Image? valueImage;
    public GameObject? mulParent;
    public Tween curTween;
    public float getBox = 6f;
    public bool isMax;
    public bool isPause;
    public float curTime;
    public Template? shanDianFpx;
    public GamePPKCtrl? curPPK;
    public GameCtrl? curGemeCtrl;
    public int ppindex = -1;
    public Action? overAct;
    public bool isFirstRain;
    public List<int> randomList = new();

    /// <summary>Where the lightning goes; the canvas by default.</summary>
    public GameObject? effectParent;

    private GamePPKCtrl? Ppk => curPPK ??= GamePPKCtrl.Find();

    /// <summary>A rain is counting down.</summary>
    public bool IsRunning => curTween.IsActive;

    public void ShowTime(int m, Action over, Action stop)
    {
        overAct = stop;
        isMax = m == 16;
        curTime = 0;
        isPause = false;
        if (isMax)
        {
            // Four draws of 0 or 1 come first and the voucher is then inserted, so the list ends
            // with five entries. An insert position of 4 is valid in a list of four and puts the
            // voucher last.
            randomList = new List<int>(BoxCount);
            for (int i = 0; i < BoxCount - 1; i++) randomList.Add(EngineRandom.Range(0, 2));
            isFirstRain = !PlayerPrefs.HasKey(BottomCtrl.FirstRainKey);
            if (isFirstRain)
            {
                randomList.Insert(0, VoucherBox);
                // Written as the rain starts, so a first rain that is cut short still uses up the
                // guaranteed first voucher.
                PlayerPrefs.SetInt(BottomCtrl.FirstRainKey, 1);
            }
            else randomList.Insert(EngineRandom.Range(0, BoxCount), VoucherBox);
            ppindex = -1;
        }
        string name = m.ToString(CultureInfo.InvariantCulture);
        if (mulParent != null)
            for (int k = 0; k < mulParent.ChildCount; k++)
                mulParent.GetChild(k).SetActive(mulParent.GetChild(k).Name == name);
        curTween.Kill();
        if (valueImage == null)
        {
            EngineLog.Warning("rain timer has no fill picture; the rain ends at once");
            over();
            return;
        }
        valueImage.FillAmount = 1;
        curTween = valueImage.FillTo(0, RainSeconds).SetEase(Ease.Linear).SetLink(GameObject).OnComplete(() =>
        {
            // The handle is cleared before over runs, so IsRunning is already false there and a
            // new rain started from over keeps its own tween.
            GameObject.SetActive(false);
            curTween = default;
            over();
        });
    }

    protected override void Update()
    {
        if (isPause || !isMax || !curTween.IsActive) return;
        curTime += Time.DeltaTime;
        if (curTime < getBox) return;
        // Keeps the remainder instead of zeroing: 6.02 s leaves 0.02 s toward the next box.
        curTime -= getBox;
        GetPlayerBox();
    }

    public void GetPlayerBox()
    {
        // With the cash layer closed this turn passes without a box, but ppindex stays, so the
        // same content waits for the next turn.
        if (Ppk == null || !Ppk.IsPPOpen) return;
        if (ppindex + 1 >= randomList.Count) return;
        var game = curGemeCtrl ??= GameObject.Find("GameCtrl")?.GetComponent<GameCtrl>();
        var parent = effectParent ?? GameObject.Find("Canvas");
        if (shanDianFpx != null && parent != null)
        {
            var bolt = shanDianFpx.Instantiate(parent);
            bolt.Transform.Position = game?.GetRainPos() ?? Vector2.Zero;
            Tweens.DelayedCall(LightningSeconds, () => GameObject.Destroy(bolt)).SetLink(bolt);
        }
        TreeAudio.PlayOneShot(AudioConfig.Sound_4);
        PauseForReward();
        ppindex++;
        int content = randomList[ppindex];
        UIManager.Instance.Create(Resources.Load(BoxPanelPath), content, PanelMaskMode.Block, _ => TweenOver(content));
    }

    public void TweenOver(int content)
    {
        ResumeAfterReward();
        switch (content)
        {
            case 0: Ppk?.OpenNewPPK(PPFuncName.LightPP, ResumeAfterReward, false); break;
            case 1: Ppk?.OpenNewPPK(PPFuncName.LightAM, ResumeAfterReward, false); break;
            default:
                DataManager.Instance.AddPlayJuan(1);
                ResumeAfterReward();
                break;
        }
    }

    public void PauseForReward()
    {
        isPause = true;
        curTween.Pause();
    }

    public void ResumeAfterReward()
    {
        isPause = false;
        curTween.Play();
    }

    /// <summary>Stops a running countdown early; the bar is told through its stop action.</summary>
    public void KillTween()
    {
        // After a normal finish the tween is already cleared, so the stop action is not called on
        // top of over.
        if (!curTween.IsActive) return;
        curTween.Kill();
        curTween = default;
        isPause = false;
        GameObject.SetActive(false);
        overAct?.Invoke();
    }
}
