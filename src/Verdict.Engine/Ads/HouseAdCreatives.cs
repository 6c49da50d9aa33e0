namespace Verdict.Engine;

/// <summary>One card the house ads can show: a picture of the game and what it says about it.</summary>
/// <param name="Picture">Drawn large in the card, at its own aspect ratio.</param>
/// <param name="Headline">The big line under the picture.</param>
/// <param name="Line">A smaller line under the headline (may be empty).</param>
public sealed record HouseAdCreative(Sprite Picture, string Headline, string Line);

/// <summary>
/// The cards the house ads advertise with, registered by the game (its buildings, the store, the
/// courtroom). Ads take them in turn, one per show; with none registered an ad shows a plain card.
/// Register before ads are shown; the list is read on the game thread.
/// </summary>
public sealed class HouseAdCreatives
{
    private readonly List<HouseAdCreative> _cards = [];
    private int _next;

    public int Count => _cards.Count;

    public IReadOnlyList<HouseAdCreative> Cards => _cards;

    /// <summary>Adds a card.</summary>
    /// <exception cref="ArgumentNullException">The picture or the headline is null.</exception>
    /// <exception cref="ArgumentException">The headline is empty.</exception>
    public void Add(Sprite picture, string headline, string line = "")
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentException.ThrowIfNullOrWhiteSpace(headline);
        _cards.Add(new HouseAdCreative(picture, headline, line ?? string.Empty));
    }

    /// <summary>The card for the next show, in turn; null when none is registered.</summary>
    internal HouseAdCreative? TakeNext()
    {
        if (_cards.Count == 0)
        {
            return null;
        }

        HouseAdCreative card = _cards[_next % _cards.Count];
        _next = (_next + 1) % _cards.Count;
        return card;
    }
}
