/*
 * Turns game events into named dictionaries of values and passes them to SendEvents. Every public
 * event method ends in Send, which adds the defaults to the dictionary it was given and drops the
 * event while GetParams is null. Init must therefore run first, and the game then keeps the coins
 * and level number in GetParams current. Level events also share startTime: a start stores it, and
 * a finish or fail subtracts it from the present time.
 */
using System.Globalization;
using JellyReach.Engine;

namespace VelmoraGames.Analytics;

/// <summary>
/// The standard event set (level start, finish and fail, ad, shop and gift events), each sent with the default
/// parameters appended. A concrete manager supplies the level data.
/// </summary>
public abstract class StandardAnalyticsManager<StndPrms> : IAnalyticsManager where StndPrms : StandardParams, new()
{
    public StndPrms GetParams { get; private set; } = null!;

    /// <summary>Whole seconds of game time at the last level start; 0 until then.</summary>
    protected int startTime;

    /// <summary>
    /// Each call replaces GetParams with a new object, so values set on the earlier one are no
    /// longer sent.
    /// </summary>
    public override void Init()
    {
        base.Init();
        GetParams = new StndPrms();
    }

    /// <summary>
    /// Return a new dictionary on each call: Send adds the default keys to it in place, and Add
    /// throws on a key already there, such as "level_num" in a reused one.
    /// </summary>
    protected abstract Dictionary<string, object> GetLevelStartData();

    protected abstract Dictionary<string, object> GetLevelFinishData();

    protected abstract Dictionary<string, object> GetLevelFailData();

    protected virtual void AddDefaultParams(Dictionary<string, object> prms)
    {
        prms.Add("user_id", DefaultParams.userId);
        prms.Add("user_created", DefaultParams.userCreated.ToString("dd/MM/yyyy", CultureInfo.CurrentCulture));
        prms.Add("user_coins", GetParams.coins);
        prms.Add("level_num", GetParams.levelNumber);
        prms.Add("app_version", AppInfo.Version);
    }

    /// <summary>
    /// Works only after Init, since the defaults read GetParams. Don't pass the result to Send,
    /// which would add the same keys again and throw.
    /// </summary>
    protected virtual Dictionary<string, object> GetDefaultParams()
    {
        var prms = new Dictionary<string, object>();
        AddDefaultParams(prms);
        return prms;
    }

    public void OnLevelStart()
    {
        startTime = (int)Host.Time.TimeSinceStart;
        Send("level_start", GetLevelStartData());
    }

    public void OnLevelFinish(string result)
    {
        // Set before the data is gathered, so an override that reads GetParams.levelTime gets this
        // level's time.
        SetLevelTime();
        var prms = GetLevelFinishData();
        // Throws if the override has already put in a "result" key.
        prms.Add("result", result);
        Send("level_finish", prms);
    }

    public void OnLevelFinish()
    {
        SetLevelTime();
        Send("level_finish", GetLevelFinishData());
    }

    public void OnLevelFail()
    {
        SetLevelTime();
        Send("level_fail", GetLevelFailData());
    }

    public void OnRevardedVideoButtonClicked(string clickedFor) => Send("video_button_cliked", new Dictionary<string, object> { ["clicked_for"] = clickedFor });

    public void OnBannerCliked() => Send("banner_cliked", new Dictionary<string, object>());

    public void OnInterstitalShown() => Send("interstital_showed", new Dictionary<string, object>());

    public void OnInterstitalClicked() => Send("interstital_clicked", new Dictionary<string, object>());

    public void OnInterstitalEnded() => Send("interstital_ended", new Dictionary<string, object>());

    public void OnRewardedClicked() => Send("rewarded_clicked", new Dictionary<string, object>());

    public void OnRewardedEnded() => Send("rewarded_ended", new Dictionary<string, object>());

    public void OnRewardedVideoAvailabilityChangedEvent(bool available) =>
        Send("video_ads_available", new Dictionary<string, object> { ["is_available"] = available });

    public void OnShopButtonClick() => Send("shop_click", new Dictionary<string, object>());

    public void OnGiftButtonClick() => Send("gift_click", new Dictionary<string, object>());

    // Both times are cut to whole seconds before subtracting: 10.9 s to 12.1 s is 2, not 1.
    private void SetLevelTime()
    {
        if (GetParams is not null)
        {
            // For example, a start at 10 and a finish at 45 give 35.
            GetParams.levelTime = (int)Host.Time.TimeSinceStart - startTime;
        }
    }

    /// <summary>Appends the defaults and sends; before <see cref="Init"/> nothing is sent.</summary>
    private void Send(string eventName, Dictionary<string, object> prms)
    {
        if (GetParams is null)
        {
            return;
        }

        AddDefaultParams(prms);
        SendEvents(eventName, prms);
    }
}
