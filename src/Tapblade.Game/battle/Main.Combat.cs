using System.Globalization;
using Tapblade.Engine;

namespace Tapblade.Game;

public sealed partial class Main
{
    internal int ranCrit;
    internal double atk;
    internal int _atkCritType;
    internal int randomLevel = 1;
    internal bool isBossPlay;
    internal int rangeLevelMax = 100;
    internal const float _bossStaticTime = 30;
    internal float _bossTime = 30;
    internal float _bossTimeMin;
    internal bool isBoss;

    /// <summary>Every monster is a boss worth tenfold while a replay runs up to the old level, or with the speed rune's double speed.</summary>
    private static bool FastReplay(PlayerDate pd) => pd.LevelMax > pd.Level || pd.IsSpeedSuccess;

    /// <summary>Hit points at full health of the monster at the current position.</summary>
    private static double FullBlood(PlayerDate pd) => PlayerDate.MonsterBloodAt(pd.MonsterMaxBlood, pd.LevelSmall);

    /// <summary>The monster of <paramref name="position"/> with full hit points; the boss starts its countdown.</summary>
    private void SetUpMonster(int position)
    {
        var pd = PlayerDate.Instance;
        pd.MonsterBlood = PlayerDate.MonsterBloodAt(pd.MonsterMaxBlood, position);
        if (position == 10)
        {
            isBoss = true;
            _bossTime = _bossStaticTime;
        }
        pd.MonsterBlood = Math.Round(pd.MonsterBlood, MidpointRounding.ToEven);
    }

    /// <summary>Hooks the hero's attack to the end of his animation and starts it.</summary>
    public void PlayerAni() => RestartHeroAnimation();

    private void RestartHeroAnimation() => _heroClip?.PlayOnce(0, OnHeroAttackEnd);

    private void OnHeroAttackEnd() => PlayerAttack(-1, true);

    /// <summary>A tap on the monster: a fixed hit of twice the level, never critical.</summary>
    public void MonsterClick()
    {
        PlayerDate.Instance.CountTap();
        PlayerAttack(2 * PlayerDate.Instance.Level, true);
    }

    /// <summary>
    /// One hit. −1 is the hero's own blow with a critical roll; any other value is a fixed damage.
    /// <paramref name="isNotSkill"/> hits (blows and taps) restart the hero's animation.
    /// </summary>
    public void PlayerAttack(double atkSet, bool isNotSkill)
    {
        var pd = PlayerDate.Instance;
        if (atkSet != -1)
        {
            _atkCritType = 0;
            atk = atkSet;
        }
        else
        {
            ranCrit = Random.Range(0, 1000);
            atk = pd.ATK;
            _atkCritType = 0;
            if (pd.Crit > ranCrit)
            {
                _atkCritType = 1;
                atk = Math.Ceiling(atk + atk * pd.CritAtk / 100);
                _pets?.OnCrit();
            }
        }
        var d = atk;
        var h = pd.MonsterBlood;
        SoundManager.Instance.PlaySound(ResourcePaths.HitSound);
        EndStageBanner();
        EmitManager.Instance.Emit(AtkNumEmitPosition, _atkCritType, d, Random.Range(0, 10) == 5);

        if (d < h)
        {
            pd.MonsterBlood = h - d;
            _monsterBlood.Text = NumToStringUtils.Stat(pd.MonsterBlood);
            var full = FullBlood(pd);
            _monsterProgressBar.TweenValue(full > 0 ? pd.MonsterBlood / full * 100 : 0, 0.1f);
            if (isNotSkill) RestartHeroAnimation();
            return;
        }

        pd.MonsterBlood = 0;
        _monsterBlood.Text = "0";
        GTweenKillBar();
        _monsterProgressBar.Value = 0;
        isBossPlay = pd.LevelMax > pd.Level || pd.IsSpeedSuccess;
        randomLevel = 1;
        if (pd.LevelSmall == 10)
        {
            var j = pd.FuwenSpeedJumpLevel;
            randomLevel = Random.Range(j, j + (int)Math.Floor(pd.EquipLv));
        }

        if (pd.Level > 15)
        {
            var b = pd.LevelSmall == 10 ? (pd.Level >= 200 ? 30 : 5) : 0;
            var r = randomLevel;
            if (FastReplay(pd)) GetEquipAndCloth(b, 10 * r, 10 * r, r);
            else if (pd.LevelSmall == 10)
            {
                if (r == 1) GetEquipAndCloth(b, 1, 1, 1);
                else if (r >= 2) GetEquipAndCloth(b, 10 * r - 10, 10 * r - 10, r);
            }
            else GetEquipAndCloth(0, 1, 1, r);
        }

        var bossKill = pd.LevelSmall == 10;
        LoadMonsterImg(randomLevel, isBossPlay, isNotSkill);
        pd.CountKill(bossKill);
    }

    private void GTweenKillBar() => Engine.Ui.GTween.Kill(_monsterProgressBar);

    /// <summary>Pays the kill and brings the next monster (or the next level after a boss).</summary>
    public void LoadMonsterImg(int randomLevel, bool isboss, bool isNotSkill)
    {
        // The pay of a kill and the next monster ride along with the next commit (at most a few
        // seconds later) instead of syncing the disk for every kill; drops commit at once.
        using var relaxed = EngineContext.Current.Commits.Relaxed();
        var pd = PlayerDate.Instance;
        var s = pd.SkillThree != null ? pd.SkillThree[1] : 0;
        var bonus = pd.IsShowThree == 15;
        _monsterLoader.Url = ResourcePaths.MonsterImg(Random.Range(1, ResourcePaths.MonsterCount + 1));
        _monsterLoader.FillMethod = Engine.Ui.FillMethod.None;

        if (pd.LevelSmall == 10)
        {
            isBoss = false;
            _bossTime = 0;
            _bossTimeText.Text = "";
            ShowBanner(LanguageIds.BossDown);
            BossesBeaten++;
            _pets?.OnBossDown();
            var (c, m) = KillPay.Boss(pd.MonsterMaxBlood, pd.Level, randomLevel, isboss, bonus, s);
            if (randomLevel > 0) pd.Level += randomLevel;
            pd.MonsterMaxBlood = m;
            PayCoins(c);
            var position = FastReplay(pd) ? 10 : 1;
            pd.LevelSmall = position;
            SetUpMonster(position);
            ShowLevelTexts();
            if (Random.Range(0, 18) <= 1) SetBackground();
        }
        else
        {
            var m = pd.MonsterMaxBlood;
            PayCoins(KillPay.Monster(m, bonus, s));
            pd.LevelSmall += 1;
            pd.MonsterBlood = m;
            SetUpMonster(pd.LevelSmall);
            _levelSmallText.Text = pd.LevelSmall.ToString(CultureInfo.InvariantCulture) + "/10";
        }

        pd.SavePlayJson();
        _monsterBlood.Text = NumToStringUtils.Stat(pd.MonsterBlood);
        _monsterProgressBar.Value = 100;
        if (isNotSkill) RestartHeroAnimation();
    }

    private void PayCoins(double c)
    {
        var pd = PlayerDate.Instance;
        pd.Coin += c;
        _pets?.OnCoins();
        ObjectEmitManager.Instance.EmitBattle(ObjectEmitPosition, ObjectEmitType.Coin_Diamond, NumToStringUtils.Amount(c), ResourcePaths.Coin, "");
        SoundManager.Instance.PlaySound(ResourcePaths.CoinSound);
        pd.Coin = Math.Round(pd.Coin, MidpointRounding.ToEven);
        _coinText.Text = NumToStringUtils.Amount(pd.Coin);
    }

    /// <summary>The drop roll of a kill: material stones into the bag and equipment items.</summary>
    public void GetEquipAndCloth(int isBoss, int numStore, int rangeLevel, int level)
    {
        var pd = PlayerDate.Instance;
        var b = Random.Range(0, 100);
        if (level <= 1)
        {
            var x = Math.Min(pd.Level / 100 * 10, 60) + isBoss + pd.GetBagRange;
            if (x <= b) return;
        }
        var r = Random.Range(0, 101);
        if (level > 1 || r < 96)
        {
            var top = pd.Level < 5 ? 6 : pd.Level < 50 ? 18 : 142;
            var id = 10000 + Random.Range(1, top);
            double n = numStore;
            if (pd.IsStoneDouble) n *= 2;
            pd.AddBagItem(id, n, true);
            var icon = DataManager.Instance.GetEquip(id)?.icon.ToString(CultureInfo.InvariantCulture) ?? id.ToString(CultureInfo.InvariantCulture);
            ObjectEmitManager.Instance.EmitBattle(ObjectEmitManager.Instance._positionVec2, ObjectEmitType.Bag,
                NumToStringUtils.Amount(n), icon, "");
        }

        var k = 5 * rangeLevel / rangeLevelMax;
        if (r < 5 * rangeLevel % rangeLevelMax) k += 1;
        using (ObjectEmitManager.Instance.Battle())
            for (var i = 0; i < k; i++) pd.AddClothItem(NewDroppedCloth(pd), false, false);

        SoundManager.Instance.PlaySound(ResourcePaths.RewardSound);
        pd.SavePlayJsonToLocal();
        EventManager.DispatchEvent(EventID.REFRESHMAINVIEW);
    }

    private static PlayerDate.ClothItem NewDroppedCloth(PlayerDate pd)
    {
        var rows = DataManager.Instance.GetClothNodeDic();
        var item = new PlayerDate.ClothItem
        {
            id = pd.idClothStart + pd.GetClothNum(),
            isUse = false,
            clothId = Random.Range(0, 6),
        };
        item.frameId = rows.GetValueOrDefault(item.clothId) is { } slot ? PlayerDate.GetRandFrame(slot) : 0;
        var q = rows.GetValueOrDefault(item.frameId);
        double a = q == null ? 0 : Random.Range(q.addAtkMin, q.addAtkMax);
        double p = q == null ? 0 : Random.Range(q.addCritMin, q.addCritMax);
        double c = q == null ? 0 : Random.Range(q.addCritAtkMin, q.addCritAtkMax);
        if (item.frameId == 5 && Random.Range(0, 100) < 50)
        {
            var g = Random.Range(0, 50);
            if (g == 0)
            {
                item.isBest = 3;
                a *= Random.Range(50, 360);
                c *= Random.Range(80, 360);
            }
            else if (g >= 18)
            {
                item.isBest = 1;
                a *= Random.Range(5, 10);
                c *= Random.Range(2, 5);
            }
            else
            {
                item.isBest = 2;
                a *= Random.Range(10, 30);
                c *= Random.Range(5, 15);
            }
        }
        var l = pd.EquipLv;
        item.lv = l - 1;
        item.critPercent = p;
        item.critAtkPercent = c * l;
        item.atkPercent = item.lv > 0 && item.lv < 3 ? a * l * 50
            : item.lv >= 3 && item.lv < 130 ? a * l * 50 * Math.Pow(10, Math.Ceiling(item.lv) - 2)
            : a;
        return item;
    }

    /// <summary>Every frame: the boss's countdown; running out sends the player back to the first monster.</summary>
    public void UpdateBoss()
    {
        if (!isBoss) return;
        _bossTime -= Time.deltaTime;
        if (_bossTime < _bossTimeMin)
        {
            _bossTime = _bossTimeMin;
            PlayBossFail();
        }
        else
        {
            _bossTimeText.Text = _bossTime.ToString("F2", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Boss fights won and lost on this screen since it opened (the balance report counts the walls with them).</summary>
    public int BossesBeaten { get; private set; }
    public int BossesLost { get; private set; }

    public void PlayBossFail()
    {
        var pd = PlayerDate.Instance;
        // What the boss asks, judged before the fight is reset: the share of its hit points left.
        var advice = BossAdvice.Line(pd, pd.MonsterMaxBlood, pd.MonsterBlood);
        pd.LevelMax = 1;
        pd.IsSpeedSuccess = false;
        isBoss = false;
        _bossTimeText.Text = "";
        pd.PlayBossFail(pd.Level, 1);
        pd.CountBossFail();
        ResetMonster();
        ShowBanner(LanguageIds.BossTimeout, advice);
        BossesLost++;
    }

    /// <summary>Back to the first monster of the current level (after a lost boss, a rebirth, an offline reward).</summary>
    public void ResetMonster()
    {
        var pd = PlayerDate.Instance;
        isBoss = false;
        _bossTime = 0;
        _bossTimeText.Text = "";
        pd.LevelSmall = 1;
        pd.MonsterBlood = Math.Round(pd.MonsterMaxBlood * 0.125, MidpointRounding.ToEven);
        GTweenKillBar();
        _monsterProgressBar.Value = 100;
        ShowLevelTexts();
        _monsterBlood.Text = NumToStringUtils.Stat(pd.MonsterBlood);
    }
}
