/*
 * Names the numeric condition codes that WeatherController casts from the service's answer and
 * from the saved game, which stores the code as a plain int. The sky choice and the weather
 * queries compare number ranges, not names, so a code without a name here still counts if it falls
 * in a range.
 */
namespace Moravel.Game.Map;

/// <summary>The weather service's condition codes; codes outside the list are kept as numbers.</summary>
public enum WeatherId
{
    ThunderstormWithRainLight = 200, ThunderstormWithRain = 201, ThunderstormWithRainHeavy = 202,
    ThunderstormLight = 210, Thunderstorm = 211, ThunderstormHeavy = 212, ThunderstormRagged = 221,
    ThunderstormDrizzleLight = 230, ThunderstormDrizzle = 231, ThunderstormDrizzleHeavy = 232,
    DrizzleLight = 300, Drizzle = 301, DrizzleHeavy = 302, DrizzleRainLight = 310, DrizzleRain = 311,
    DrizzleRainHeavy = 312, DrizzleRainShower = 313, DrizzleRainShowerHeavy = 314, DrizzleShower = 321,
    /// <summary>
    /// WeatherController counts 500 with the drizzle codes as ordinary rain (300 to 500); 501 to
    /// 531 are its heavy rain.
    /// </summary>
    RainLight = 500, RainModerate = 501, RainHeavy = 502, RainVeryHeavy = 503, RainExtreme = 504,
    RainFreezing = 511, RainShowerLight = 520, RainShower = 521, RainShowerHeavy = 522, RainRagged = 531,
    SnowLight = 600, Snow = 601, SnowHeavy = 602, SnowSleet = 611, SnowShowerSleetLight = 612, SnowShowerSleet = 613,
    SnowRainLight = 615, SnowRain = 616, SnowShowerLight = 620, SnowShower = 621, SnowShowerHeavy = 622,
    AtmosphereMist = 701, AtmosphereSmoke = 711, AtmosphereHaze = 721, AtmosphereSandDust = 731, AtmosphereFog = 741,
    AtmosphereSand = 751, AtmosphereDust = 761, AtmosphereAsh = 762, AtmosphereSquall = 771, AtmosphereTornado = 781,
    Clear = 800, Clouds11To25Percent = 801, Clouds25To50Percent = 802, Clouds51To84Percent = 803, Clouds85To100Percent = 804,
    /// <summary>
    /// One past the heavy cloud range of 803 to 804, so no weather query matches it.
    /// </summary>
    Unknown = 805,
}
