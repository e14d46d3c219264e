using System.Globalization;
using Ballad.Engine;

namespace Ballad.Core.Progress;

/// <summary>
/// One change of the balance, as the wallet reports it once it is stored; <paramref name="Reset"/>
/// when the balance was set outright (first start, developer reset, restored backup).
/// </summary>
public readonly record struct DiamondChange(int Change, int Balance, Income_Type Type, bool Reset = false);

/// <summary>
/// The player's diamonds. Every gain and spending goes through here, each as one group of store
/// writes with what it pays for or what marks it taken: a price and the item it buys, a reward
/// and its claim mark. A process killed in between therefore never keeps the diamonds without
/// the item, nor pays a reward twice. The balance is never written elsewhere; screens follow
/// <see cref="Changed"/>.
/// </summary>
public sealed class Wallet
{
    /// <summary>Prefix of the stored marks of rewards paid once per claim id.</summary>
    public const string ClaimPrefix = "claimed_";

    readonly AtomicPreferenceStore prefs;
    readonly IAnalytics analytics;
    bool loaded;
    int balance = 15;
    int unsaved;

    public Wallet(AtomicPreferenceStore prefs, IAnalytics analytics)
    {
        this.prefs = prefs;
        this.analytics = analytics;
    }

    /// <summary>Raised after each change of the balance has been stored (also after a reset); a free purchase raises nothing.</summary>
    public event Action<DiamondChange>? Changed;

    /// <summary>The balance; the placeholder 15 until <see cref="Load"/> reads the store.</summary>
    public int Balance => balance;

    /// <summary>Reads the stored balance (at start, and after the store was replaced under it).</summary>
    public void Load()
    {
        loaded = true;
        unsaved = 0;
        balance = Math.Max(0, prefs.GetInt(PrefKeys.Diamonds, 0));
    }

    // A change before the start read the balance still starts from the stored one.
    void EnsureLoaded()
    {
        if (!loaded)
        {
            Load();
        }
    }

    /// <summary>Diamonds in the balance that are not stored yet (picked up during a run).</summary>
    public int Unsaved => unsaved;

    /// <summary>
    /// Adds <paramref name="amount"/> picked-up diamonds in memory only: the balance and its
    /// listeners have them at once; they are stored by <see cref="Save"/> or with the next stored
    /// change, so a run does not wait on the disk at every pickup. A kill loses at most these.
    /// </summary>
    public void Collect(int amount, Income_Type type)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        EnsureLoaded();
        var next = (int)Math.Clamp((long)balance + amount, 0, int.MaxValue);
        var actual = next - balance;
        if (actual == 0)
        {
            return;
        }
        balance = next;
        unsaved += actual;
        analytics.Currency_Income(type, actual);
        Changed?.Invoke(new DiamondChange(actual, balance, type));
    }

    /// <summary>Stores the collected diamonds not stored yet (a run stopping, the game going to the background or ending).</summary>
    public void Save()
    {
        if (unsaved == 0)
        {
            return;
        }
        prefs.Atomically(() => prefs.SetInt(PrefKeys.Diamonds, balance));
        unsaved = 0;
    }

    /// <summary>Whether <paramref name="price"/> can be paid now.</summary>
    public bool CanPay(long price) => price <= balance;

    /// <summary>
    /// Adds <paramref name="amount"/> (0 or more) and lands <paramref name="with"/>'s writes (a claim
    /// mark, what a gift gives) in the same group.
    /// </summary>
    public void Credit(int amount, Income_Type type, Action? with = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        Commit(amount, type, with);
    }

    /// <summary>
    /// Pays <paramref name="price"/> (0 or more) for what <paramref name="buys"/> writes, both in one
    /// group. False, with nothing spent or bought, when the balance is below the price.
    /// </summary>
    public bool TrySpend(int price, Income_Type type, Action buys)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(price);
        EnsureLoaded();
        if (!CanPay(price))
        {
            Log.Warning($"diamond spending of {Text(price)} refused: the balance is {Text(balance)}");
            return false;
        }
        Commit(-price, type, buys);
        return true;
    }

    /// <summary>
    /// A gain (positive) or a spending (negative) with nothing bought; a spending past the balance is
    /// refused. Unlike a free purchase, a change of 0 is still reported (the counter shows "-0").
    /// </summary>
    public bool Change(int change, Income_Type type)
    {
        EnsureLoaded();
        if (change < 0 && !CanPay(-(long)change))
        {
            Log.Warning($"diamond spending of {Text(-change)} refused: the balance is {Text(balance)}");
            return false;
        }
        Commit(change, type, null, always: true);
        return true;
    }

    /// <summary>
    /// Pays a reward once per <paramref name="claimId"/> (a video's reward id, a sign-in day): the
    /// amount and the claim's mark land together. False, paying nothing, for an id already paid.
    /// </summary>
    public bool CreditOnce(string claimId, int amount, Income_Type type)
    {
        ArgumentException.ThrowIfNullOrEmpty(claimId);
        if (IsClaimed(claimId))
        {
            return false;
        }
        Credit(amount, type, () => prefs.SetInt(ClaimPrefix + claimId, 1));
        return true;
    }

    public bool IsClaimed(string claimId) => prefs.GetInt(ClaimPrefix + claimId, 0) == 1;

    /// <summary>
    /// Sets the balance outright with <paramref name="with"/>'s writes: the first start's diamonds with
    /// its first-start mark, the developer reset, a restored backup.
    /// </summary>
    public void Reset(int amount, Action? with = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        Commit(amount - balance, Income_Type.NONE, with, reset: true);
    }

    void Commit(int change, Income_Type type, Action? with, bool reset = false, bool always = false)
    {
        EnsureLoaded();
        var next = (int)Math.Clamp((long)balance + change, 0, int.MaxValue);
        prefs.Atomically(() =>
        {
            with?.Invoke();
            prefs.SetInt(PrefKeys.Diamonds, next);
        });
        var actual = next - balance;
        balance = next;
        // The stored balance now holds the collected diamonds too.
        unsaved = 0;
        if (!reset && type != Income_Type.NONE && actual != 0)
        {
            analytics.Currency_Income(type, actual);
        }
        if (actual != 0 || always)
        {
            Changed?.Invoke(new DiamondChange(actual, balance, type, reset));
        }
    }

    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
