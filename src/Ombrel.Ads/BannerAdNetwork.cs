namespace CorvaneStudio;

/// <summary>Networks that can show a slot's banner (the values differ from the full-screen kinds').</summary>
public enum BannerAdNetwork
{
    None = 0,
    Admob = 1,
    Applovin = 2,
    Facebook = 3,
}
