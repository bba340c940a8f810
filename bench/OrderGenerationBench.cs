using System.Diagnostics;

/// <summary>
/// Generating customer orders on a mid-game farm (player level 15, the built-in balance): premade orders first,
/// then normal and eraser orders, each order's avatar handed back as a submission would.
/// </summary>
static class OrderGenerationBench
{
    public const int Orders = 10_000;

    sealed class MidGameFarm : IOrderFarm
    {
        readonly Dictionary<string, int> _warehouse = new();
        readonly ProductInfo[] _onFarm;

        public MidGameFarm(BalanceDataModel balance)
        {
            var unlocked = balance.GetAllProductsInfo().Where(p => p.UnlockLevel <= Level).ToArray();
            // Thirty occupied fields: each unlocked product at its second or third level, some growing twice.
            _onFarm = Enumerable.Range(0, 30).Select(i => unlocked[i % unlocked.Length])
                .Select((p, i) => balance.GetProductInfo(p.name, 2 + i % 2) is { name: not null } row ? row : p).ToArray();
            // Plenty of a few products, so eraser orders have something to ask for.
            foreach (var (p, i) in unlocked.Select((p, i) => (p, i))) _warehouse[p.name] = i % 4 == 0 ? 60 : i % 3;
        }

        public int Level => 15;
        public int GetProductCountInWarehouse(string productName) => _warehouse.GetValueOrDefault(productName);
        public ProductInfo[] GetAllProductsOfFarm() => _onFarm;
    }

    sealed class TenAvatars : IAvatarSource
    {
        static readonly string[] Names = Enumerable.Range(1, 10).Select(i => "avatar" + i).ToArray();
        public IReadOnlyList<string> GetAvatarNames() => Names;
    }

    public static IEnumerable<string> Run()
    {
        var packed = File.ReadAllText(GameAssets.PathOf(UniversalParameters.BalanceAssetPath)).Trim();
        var balance = new BalanceDataModel(Utilities.DeserializeFromString<string>(packed)!);
        var wasWriting = Engine.Debug.WriteToConsole;
        Engine.Debug.WriteToConsole = false;
        try
        {
            Engine.Random.InitState(7);
            var generator = new OrderGenerator(new MidGameFarm(balance), balance, new DefaultConfigService(), new TenAvatars(),
                null, false, 0, false, 0, null, 0, null, null);
            var lines = 0;
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < Orders; i++)
            {
                var order = generator.GenerateNewOrder(i % 10);
                lines += order.OrderProductInfos?.Length ?? 0;
                generator.OrderRemoved(order);
            }
            watch.Stop();
            yield return $"order generation: {Orders} orders ({lines} lines) in {watch.Elapsed.TotalMilliseconds:F1} ms, " +
                         $"{watch.Elapsed.TotalMilliseconds * 1000 / Orders:F1} µs per order";
        }
        finally
        {
            Engine.Debug.WriteToConsole = wasWriting;
        }
    }
}
