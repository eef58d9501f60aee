/*
 * Records the callbacks that ShowRewarded raises in one list and compares them as a joined string,
 * so their order and count are checked as well as their names.
 */
using Quillfen.Services;

namespace Library.Tests.Services;

public sealed class PlaceholderAdsServiceTests
{
    [Theory]
    [InlineData("Fatality", "clicked Fatality,reward Fatality,once Fatality")]
    [InlineData("Unknown", "clicked Unknown")]
    [InlineData("fatality", "clicked fatality")]
    public void A_rewarded_ad_of_a_known_placement_pays_out_at_once_and_any_other_is_only_asked_for(string placement, string expected)
    {
        var ads = new PlaceholderAdsService();
        var calls = new List<string>();
        ads.OnAdClickedEvent = p => calls.Add("clicked " + p);
        ads.OnAdReceivedRewardEvent = p => calls.Add("reward " + p);
        ads.OnAdReceivedOnceRewardEvent = p => calls.Add("once " + p);

        ads.ShowRewarded(placement);

        Assert.Equal(expected, string.Join(",", calls));
    }
}
