/// <summary>The kinds of sound effect the farm plays; a kind sounds as a random clip named after it.</summary>
public enum AudioClipType
{
    NormalClick = 0, EarnMoney = 1, GetCoin = 2, GetXP = 3, SellOrder = 4, Harvest = 5, Plant = 6, DropProduct = 7,
    DropBuilding = 8, Merge = 9, MovePlant = 10, CowFeed = 11, HenFeed = 12, BakeryStart = 13, JuiceryStart = 14,
    Build = 15, MoveBuilding = 16, CollectEgg = 17, CollectMilk = 18, CollectFactory = 19, CoinReward = 20,
    StarExplode = 21, Firework = 22, NewProduct = 23, FastMove = 24, NewPlayerLevelShown = 25, Cheers = 26,
}
