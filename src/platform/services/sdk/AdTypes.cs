namespace TallyDash.Platform.Sdk;

public enum AdFormat { Banner, Interstitial, Rewarded }

public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>
/// What the mediation layer says about one ad: the unit, the network that filled it and what it
/// paid. The stand-in keeps two records per unit and fills them in turn, as ads load in frames of
/// play: a record handed out with an ad stays as it is through that ad's events and the next
/// ad's, and is filled again when the ad after that loads. Copy what must be kept longer.
/// </summary>
public sealed class AdInfo
{
    public AdInfo(string adUnitIdentifier, AdFormat format, string networkName, double revenue)
    {
        AdUnitIdentifier = adUnitIdentifier;
        Format = format;
        NetworkName = networkName;
        Revenue = revenue;
    }

    public string AdUnitIdentifier { get; internal set; }
    public AdFormat Format { get; internal set; }
    public string NetworkName { get; private set; }
    /// <summary>Revenue of the impression in US dollars.</summary>
    public double Revenue { get; private set; }

    internal void Fill(string networkName, double revenue)
    {
        NetworkName = networkName;
        Revenue = revenue;
    }

    public override string ToString() => $"{Format} {AdUnitIdentifier} via {NetworkName} ({Revenue:0.######} USD)";
}

public sealed class AdError
{
    public const int NoFill = 204;
    public const int NotInitialised = -5601;
    public const int NotReady = -24;
    public const int AlreadyShowing = -23;
    public const int MissingKey = -5603;

    public AdError(int code, string message) { Code = code; Message = message; }

    public int Code { get; }
    public string Message { get; }
    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>One call made of the mediation SDK: "load", "show", "create" or "hide", for a format and unit.</summary>
public readonly record struct AdRequest(string Kind, AdFormat Format, string Unit, double RealTime);

public readonly record struct AdReward(string Label, int Amount);

/// <summary>
/// The events of one ad format. All are raised on the frame thread, at the start of a frame.
/// The reward event is raised only for rewarded videos, just before their hidden event.
/// Managers subscribe as formats start, in frames of play: the handlers are kept in lists with
/// room made ahead, so subscribing and leaving make no garbage (pass a delegate made once), and
/// raising walks a kept copy. A handler that subscribes or leaves while an event is raised
/// changes only the next raise. Subscribe and leave on the frame thread.
/// </summary>
public sealed class AdEvents
{
    readonly World world;
    internal AdEvents(World world) { this.world = world; }

    readonly HandlerList<Action<string, AdInfo>> loaded = new(), displayed = new(), clicked = new(), hidden = new(), revenuePaid = new();
    readonly HandlerList<Action<string, AdError>> loadFailed = new();
    readonly HandlerList<Action<string, AdError, AdInfo>> displayFailed = new();
    readonly HandlerList<Action<string, AdReward, AdInfo>> rewardReceived = new();

    public event Action<string, AdInfo>? Loaded { add => loaded.Add(value); remove => loaded.Remove(value); }
    public event Action<string, AdError>? LoadFailed { add => loadFailed.Add(value); remove => loadFailed.Remove(value); }
    public event Action<string, AdInfo>? Displayed { add => displayed.Add(value); remove => displayed.Remove(value); }
    public event Action<string, AdError, AdInfo>? DisplayFailed { add => displayFailed.Add(value); remove => displayFailed.Remove(value); }
    public event Action<string, AdInfo>? Clicked { add => clicked.Add(value); remove => clicked.Remove(value); }
    public event Action<string, AdInfo>? Hidden { add => hidden.Add(value); remove => hidden.Remove(value); }
    public event Action<string, AdInfo>? RevenuePaid { add => revenuePaid.Add(value); remove => revenuePaid.Remove(value); }
    public event Action<string, AdReward, AdInfo>? RewardReceived { add => rewardReceived.Add(value); remove => rewardReceived.Remove(value); }

    internal void RaiseLoaded(string unit, AdInfo info) => Raise(loaded, unit, info);
    internal void RaiseDisplayed(string unit, AdInfo info) => Raise(displayed, unit, info);
    internal void RaiseClicked(string unit, AdInfo info) => Raise(clicked, unit, info);
    internal void RaiseHidden(string unit, AdInfo info) => Raise(hidden, unit, info);
    internal void RaiseRevenuePaid(string unit, AdInfo info) => Raise(revenuePaid, unit, info);

    void Raise(HandlerList<Action<string, AdInfo>> list, string unit, AdInfo info)
    {
        var hs = list.Begin(out int n);
        try { for (int i = 0; i < n; i++) try { hs[i](unit, info); } catch (Exception e) { Report(hs[i], e); } }
        finally { list.End(hs, n); }
    }

    internal void RaiseLoadFailed(string unit, AdError error)
    {
        var hs = loadFailed.Begin(out int n);
        try { for (int i = 0; i < n; i++) try { hs[i](unit, error); } catch (Exception e) { Report(hs[i], e); } }
        finally { loadFailed.End(hs, n); }
    }

    internal void RaiseDisplayFailed(string unit, AdError error, AdInfo info)
    {
        var hs = displayFailed.Begin(out int n);
        try { for (int i = 0; i < n; i++) try { hs[i](unit, error, info); } catch (Exception e) { Report(hs[i], e); } }
        finally { displayFailed.End(hs, n); }
    }

    internal void RaiseRewardReceived(string unit, AdReward reward, AdInfo info)
    {
        var hs = rewardReceived.Begin(out int n);
        try { for (int i = 0; i < n; i++) try { hs[i](unit, reward, info); } catch (Exception e) { Report(hs[i], e); } }
        finally { rewardReceived.End(hs, n); }
    }

    // One faulty handler must not keep the others from hearing the event.
    void Report(Delegate d, Exception e) => world.ReportCallbackError(d.Target ?? d.Method, e);
}

/// <summary>
/// The handlers of one event, in subscription order; leaving takes out the last one equal to the
/// given delegate, as an event's own list does. A raise walks a copy in a kept array (a raise
/// inside a raise of the same event walks a copy of its own).
/// </summary>
sealed class HandlerList<T> where T : Delegate
{
    readonly List<T> items = new(4);
    T[] copy = new T[4];
    bool walking;

    public void Add(T? handler)
    {
        if (handler is not null) items.Add(handler);
    }

    public void Remove(T? handler)
    {
        if (handler is null) return;
        // Walked by hand: the list's own search makes the type's default comparer on first use.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            if (!items[i].Equals(handler)) continue;
            items.RemoveAt(i);
            return;
        }
    }

    public T[] Begin(out int count)
    {
        count = items.Count;
        T[] into;
        if (walking) into = new T[count];
        else
        {
            if (copy.Length < count) copy = new T[Math.Max(count, copy.Length * 2)];
            into = copy;
            walking = true;
        }
        items.CopyTo(into);
        return into;
    }

    public void End(T[] walked, int count)
    {
        if (walked != copy) return;
        Array.Clear(copy, 0, count);
        walking = false;
    }
}
