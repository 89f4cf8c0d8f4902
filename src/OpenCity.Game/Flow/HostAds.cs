using OpenCity.Engine;

namespace OpenCity.Game.Flow;

/// <summary>The ad service as the game reaches it, <c>host.Ads</c>: kept in the host's service slot of <see cref="IAdService"/>.</summary>
internal static class HostAds
{
    extension(Host host)
    {
        /// <summary>The ad mediation service: <see cref="NoAds"/> until the game's content installs its own (<see cref="HouseAds"/>).</summary>
        public IAdService Ads
        {
            get
            {
                var ads = host.Services.Get<IAdService>();
                if (ads == null)
                {
                    ads = new NoAds();
                    host.Services.Set(ads);
                }
                return ads;
            }
            set => host.Services.Set(value);
        }
    }
}
