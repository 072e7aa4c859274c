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

    public string AdUnitIdentifier { get; }
    public AdFormat Format { get; }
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
/// </summary>
public sealed class AdEvents
{
    readonly World world;
    internal AdEvents(World world) { this.world = world; }

    public event Action<string, AdInfo>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string, AdInfo>? Displayed;
    public event Action<string, AdError, AdInfo>? DisplayFailed;
    public event Action<string, AdInfo>? Clicked;
    public event Action<string, AdInfo>? Hidden;
    public event Action<string, AdInfo>? RevenuePaid;
    public event Action<string, AdReward, AdInfo>? RewardReceived;

    // Raised in frames of play (a banner's revenue every half minute): the handlers are walked
    // without a copy of the list or a closure per raise.
    internal void RaiseLoaded(string unit, AdInfo info)
    {
        if (Loaded is { } hs) foreach (var h in Delegate.EnumerateInvocationList(hs)) try { h(unit, info); } catch (Exception e) { Report(h, e); }
    }

    internal void RaiseLoadFailed(string unit, AdError error)
    {
        if (LoadFailed is { } hs) foreach (var h in Delegate.EnumerateInvocationList(hs)) try { h(unit, error); } catch (Exception e) { Report(h, e); }
    }

    internal void RaiseDisplayed(string unit, AdInfo info)
    {
        if (Displayed is { } hs) foreach (var h in Delegate.EnumerateInvocationList(hs)) try { h(unit, info); } catch (Exception e) { Report(h, e); }
    }

    internal void RaiseDisplayFailed(string unit, AdError error, AdInfo info)
    {
        if (DisplayFailed is { } hs) foreach (var h in Delegate.EnumerateInvocationList(hs)) try { h(unit, error, info); } catch (Exception e) { Report(h, e); }
    }

    internal void RaiseClicked(string unit, AdInfo info)
    {
        if (Clicked is { } hs) foreach (var h in Delegate.EnumerateInvocationList(hs)) try { h(unit, info); } catch (Exception e) { Report(h, e); }
    }

    internal void RaiseHidden(string unit, AdInfo info)
    {
        if (Hidden is { } hs) foreach (var h in Delegate.EnumerateInvocationList(hs)) try { h(unit, info); } catch (Exception e) { Report(h, e); }
    }

    internal void RaiseRevenuePaid(string unit, AdInfo info)
    {
        if (RevenuePaid is { } hs) foreach (var h in Delegate.EnumerateInvocationList(hs)) try { h(unit, info); } catch (Exception e) { Report(h, e); }
    }

    internal void RaiseRewardReceived(string unit, AdReward reward, AdInfo info)
    {
        if (RewardReceived is { } hs) foreach (var h in Delegate.EnumerateInvocationList(hs)) try { h(unit, reward, info); } catch (Exception e) { Report(h, e); }
    }

    // One faulty handler must not keep the others from hearing the event.
    void Report(Delegate d, Exception e) => world.ReportCallbackError(d.Target ?? d.Method, e);
}
