/*
 * Turns the balance tables and the farm's present state into one OrderInfo per call of
 * GenerateNewOrder. That call picks one of three builders; all but an empty eraser attempt finish
 * in MakeOrderInfo, which takes an avatar from a pool, prices the lines, sets the waiting time and
 * updates the absence counts that steer later choices. The builders pass data through fields, so
 * difficulty, sorted products and capacities must be set before the steps that read them. Progress
 * leaves through two callbacks and comes back in through the constructor. OrderRemoved returns an
 * avatar, and Dispose ends the level-up subscription.
 */
using System.Globalization;
using System.Text;
using Engine;

/// <summary>What the order generator reads of the player: level, warehouse and what the farm produces.</summary>
internal interface IOrderFarm
{
    int Level { get; }
    int GetProductCountInWarehouse(string productName);
    /// <summary>The product rows of the farm's occupied cultivable fields (a product once per cell, a building once per product it makes).</summary>
    ProductInfo[] GetAllProductsOfFarm();
}

/// <summary>
/// Decides what each new customer order asks for, pays and waits. First the fixed premade orders, then after
/// every few normal orders an eraser order for overstocked products, otherwise a normal order: difficulty from
/// the configured cycle, products chosen by how far the farm's production is from the desired production, and
/// products left out of many orders in a row favoured. Every draw comes from the engine's random numbers, so a
/// seeded run repeats itself.
/// </summary>
public class OrderGenerator
{
    const string DefaultDifficultyLoop = "eememehmeh";
    /// <summary>
    /// Seconds used in place of each piece of a time line that is not a whole number.
    /// </summary>
    const int BadOrderTime = 90;

    int _premadeCurIndex;
    /// <summary>
    /// Runs from 0 to _eraserOrderInterval; at the interval, the next order is tried as an eraser
    /// order first.
    /// </summary>
    int _normalOrdersSinceEraser;
    bool _premadeDone;
    readonly bool _persistState;
    readonly Action<int, bool, int, int>? _onProgressChanged;
    readonly Action<Dictionary<string, int>>? _onProductHistoryChanged;
    /// <summary>
    /// For each unlocked product, how many orders in a row have not asked for it; 0 means the
    /// latest one did, or that counting has just begun.
    /// </summary>
    readonly Dictionary<string, int> _productOrderAbsences;
    readonly int _productAbsenceThreshold;
    /// <summary>
    /// Set at the start of each normal order and spent by its first product choice, so at most one
    /// line per order goes to an overdue product.
    /// </summary>
    bool _allowOverdueProduct;
    readonly char[] _orderDifficultyLoop;
    readonly IOrderFarm _player;
    int _orderLoopPointer;
    readonly List<string> _availableAvatars;
    readonly IReadOnlyList<string> _allAvatars;
    /// <summary>
    /// Names still open to the order being built, largest delta first. Each line removes its
    /// product, so no two lines of a normal order share one.
    /// </summary>
    List<string> _sortedDeltaPow = new();
    readonly ProductInfo[] _allProducts;
    // The unlock level of each product's level-1 row, looked up on every line.
    readonly Dictionary<string, int> _unlockLevels = new();
    readonly BalanceDataModel _balance;
    /// <summary>
    /// Sets the XP multiplier in MakeOrderInfo. The premade and normal builders assign it first;
    /// the eraser builder does not, so it still holds the previous order's value there.
    /// </summary>
    OrderDifficultyType _currentDifType;
    DifficultyPatternInfo _currentDifPattern;
    Dictionary<string, int> _currentCapDic = new();
    readonly Dictionary<string, float> _deltaPowDic = new();
    Dictionary<string, float> _currentPowDic = new();
    /// <summary>
    /// Its keys are the unlocked products. Rows are added as the level rises and none is removed.
    /// </summary>
    readonly Dictionary<string, DesiredPowerInfo> _desiredPowDic = new();
    readonly float _eraserAmountCoef;
    readonly int _eraserOrderInterval;
    readonly int[] _orderGenerationTime;
    readonly int[] _orderGenerationTime_Premade;
    bool _listening;

    /// <summary>
    /// Takes its inputs from the running session. Balance tables are required and their absence
    /// throws, while a missing player is accepted through SessionPlayer.
    /// </summary>
    public OrderGenerator(List<OrderInfo>? previousOrders, bool listenToStateEvents, int orderLoopIndex, bool premadeDone, int premadeCurIndex,
        Action<int, bool, int, int>? onProgressChanged, int normalOrdersSinceEraser, Dictionary<string, int>? productOrderAbsences,
        Action<Dictionary<string, int>>? onProductHistoryChanged)
        : this(new SessionPlayer(FarmSession.Player), FarmSession.Balance ?? throw new InvalidOperationException("Orders need the session's balance tables."),
            FarmSession.Config, OrderAvatars.Source, previousOrders, listenToStateEvents, orderLoopIndex, premadeDone, premadeCurIndex,
            onProgressChanged, normalOrdersSinceEraser, productOrderAbsences, onProductHistoryChanged)
    {
    }

    /// <summary>
    /// The saved progress is checked against the configuration, so the difficulty cycle and the
    /// eraser interval have to be read before the loop index and the counter that depend on them.
    /// </summary>
    internal OrderGenerator(IOrderFarm player, BalanceDataModel balance, IGameConfig config, IAvatarSource avatars,
        List<OrderInfo>? previousOrders, bool listenToStateEvents, int orderLoopIndex, bool premadeDone, int premadeCurIndex,
        Action<int, bool, int, int>? onProgressChanged, int normalOrdersSinceEraser, Dictionary<string, int>? productOrderAbsences,
        Action<Dictionary<string, int>>? onProductHistoryChanged)
    {
        _onProgressChanged = onProgressChanged;
        _onProductHistoryChanged = onProductHistoryChanged;
        // One flag governs both things: whether level-ups are listened to and whether progress is
        // reported after each order.
        _persistState = listenToStateEvents;
        // Copied, so that counting here does not alter the caller's dictionary.
        _productOrderAbsences = productOrderAbsences != null ? new Dictionary<string, int>(productOrderAbsences) : new Dictionary<string, int>();
        _player = player;
        _balance = balance;

        var loop = config.GetValueFromConfig("orderDifLoop");
        if (string.IsNullOrEmpty(loop))
        {
            Debug.LogWarning($"The order difficulty cycle is empty; {DefaultDifficultyLoop} is used.");
            loop = DefaultDifficultyLoop;
        }
        _orderDifficultyLoop = loop.ToCharArray();

        var coefText = config.GetValueFromConfig("erasAmntCoef");
        // Accepts only a finite share above 0 and up to 1, so an eraser line cannot ask for more
        // than the stock. The invariant culture reads "0.2" alike on devices that write decimals
        // with a comma.
        _eraserAmountCoef = float.TryParse(coefText, NumberStyles.Float, CultureInfo.InvariantCulture, out var coef) && float.IsFinite(coef) && coef > 0f && coef <= 1f ? coef : 0.15f;
        _eraserOrderInterval = int.TryParse(config.GetValueFromConfig("erasOrderInterval"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var interval) && interval >= 1 ? interval : 5;
        // A saved count can exceed an interval that has since become shorter: 7 saved with an
        // interval of 5 becomes 5, and an eraser order is due at once.
        _normalOrdersSinceEraser = Math.Clamp(normalOrdersSinceEraser, 0, _eraserOrderInterval);
        _productAbsenceThreshold = int.TryParse(config.GetValueFromConfig("orderProductAbsenceThreshold"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var threshold) && threshold >= 1 ? threshold : 20;
        _premadeDone = premadeDone;
        _premadeCurIndex = premadeCurIndex;
        _orderGenerationTime = ReadTimeLine("normal");
        _orderGenerationTime_Premade = ReadTimeLine("premade");
        // An index outside the cycle, as after the configured text got shorter, restarts at the
        // first letter.
        _orderLoopPointer = orderLoopIndex < 0 || orderLoopIndex >= _orderDifficultyLoop.Length ? 0 : orderLoopIndex;
        _allProducts = balance.GetAllProductsInfo();
        // TryAdd keeps the first row of each name, so later rows of the same product do not
        // replace its unlock level.
        foreach (var row in _allProducts) _unlockLevels.TryAdd(row.name ?? "", row.UnlockLevel);

        _allAvatars = avatars.GetAvatarNames();
        // A separate list, because avatars are taken out of it while _allAvatars has to stay whole
        // for the fallback in TakeAvatar.
        _availableAvatars = new List<string>(_allAvatars);
        foreach (var order in previousOrders ?? [])
        {
            // Avatars of orders already queued leave the pool, so a new customer does not get the
            // same face. A name that is not in the pool is only logged, and the rest still go
            // through.
            if (order?.AvatarName is not { } name || !_availableAvatars.Remove(name))
                Debug.LogError(string.Format("Can't find {0} in avatar list of sprite provider.", order?.AvatarName));
        }

        if (listenToStateEvents)
        {
            PlayerModel.onPlayerLevelUp += OnPlayerLevelUp;
            _listening = true;
        }
        // Reports the corrected values straight away, whatever _persistState says. It runs inside
        // the constructor, before the caller holds the new object.
        _onProgressChanged?.Invoke(_orderLoopPointer, _premadeDone, _premadeCurIndex, _normalOrdersSinceEraser);
    }

    int[] ReadTimeLine(string name)
    {
        // A missing or empty text still splits into one empty piece, so the result has at least
        // one entry, which TimeAt relies on. "10_x_30" becomes 10, 90, 30.
        var pieces = (_balance.GetTimesForOrders(name) ?? "").Split('_');
        var times = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (int.TryParse(pieces[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var t)) times[i] = t;
            else
            {
                Debug.LogError("Couldn't change order time line to int.");
                times[i] = BadOrderTime;
            }
        }
        return times;
    }

    public void Dispose()
    {
        // The event is static and would keep this generator reachable and called. The flag makes a
        // second Dispose harmless, and one without a subscription too.
        if (!_listening) return;
        PlayerModel.onPlayerLevelUp -= OnPlayerLevelUp;
        _listening = false;
    }

    void OnPlayerLevelUp() => ResetDesiredPowDic();

    /// <summary>Gives a queued order's avatar back to the pool.</summary>
    public void OrderRemoved(OrderInfo info)
    {
        if (!string.IsNullOrEmpty(info?.AvatarName)) _availableAvatars.Add(info.AvatarName);
    }

    /// <param name="orderNum">how many orders are queued; it picks the waiting time</param>
    public OrderInfo GenerateNewOrder(int orderNum)
    {
        // Brings in products unlocked since the last order, also for a generator that does not
        // listen to level-ups.
        ResetDesiredPowDic();
        // Newly unlocked products start at 0, and a negative stored count is put back to 0, so
        // weights stay at 1 or more.
        foreach (var name in _desiredPowDic.Keys)
            if (!_productOrderAbsences.TryGetValue(name, out var count) || count < 0) _productOrderAbsences[name] = 0;

        if (!_premadeDone)
        {
            if (_premadeCurIndex < _balance.GetCountOfPremadeOrders())
            {
                var premade = GetPremadeOrder(orderNum);
                SavePersistentProgress();
                return premade;
            }
            // Reached by the first call after the last premade order; the same call goes on to
            // make an eraser or normal order. Until then the saved state is "not done" with the
            // index equal to the count.
            _premadeDone = true;
        }

        if (_normalOrdersSinceEraser >= _eraserOrderInterval)
        {
            var eraser = GenerateWithEraserOrder(orderNum);
            // Reset even when nothing was overstocked. With an interval of 5, the normal order
            // made instead brings the count to 1, so the next attempt comes after four more normal
            // orders.
            _normalOrdersSinceEraser = 0;
            // An empty name means no candidates. That attempt took no avatar and changed no
            // absence count, so falling through to a normal order is clean.
            if (!string.IsNullOrEmpty(eraser.OrderName))
            {
                SavePersistentProgress();
                return eraser;
            }
        }

        var normal = GenerateWithNormalOrder(orderNum);
        _normalOrdersSinceEraser++;
        // Moved only after the order is built, because GenerateWithNormalOrder reads the current
        // letter. Premade and eraser orders leave it alone. In a ten-letter cycle, 9 goes back to
        // 0.
        _orderLoopPointer = (_orderLoopPointer + 1) % _orderDifficultyLoop.Length;
        SavePersistentProgress();
        return normal;
    }

    void SavePersistentProgress()
    {
        if (!_persistState) return;
        // The tutorial's orders are replayed if it is interrupted, so they leave no trace.
        if (TutorialManager.Instance is { } tutorial && tutorial.IsInTutorial) return;
        _onProgressChanged?.Invoke(_orderLoopPointer, _premadeDone, _premadeCurIndex, _normalOrdersSinceEraser);
        // A copy is handed out, so the receiver can keep it while the counts here move on.
        _onProductHistoryChanged?.Invoke(new Dictionary<string, int>(_productOrderAbsences));
    }

    // ---- tables --------------------------------------------------------------------------------

    void ResetDesiredPowDic()
    {
        // Despite the name, nothing is cleared: only unlocked, named products not yet present are
        // added, which makes repeated calls cheap.
        var level = _player.Level;
        foreach (var row in _allProducts)
        {
            if (row.UnlockLevel > level || string.IsNullOrEmpty(row.name) || _desiredPowDic.ContainsKey(row.name)) continue;
            _desiredPowDic[row.name] = _balance.GetDesiredPowerForProduct(row.name);
        }
    }

    /// <summary>
    /// A product without a row yields 0, which leaves its count to the small random minimum in
    /// GetOrderProductInfo.
    /// </summary>
    float DesiredPower(string productName, int level) =>
        _desiredPowDic.TryGetValue(productName, out var row) ? DesiredPower(row, productName, level) : 0f;

    /// <summary>
    /// Units per second wanted at this level. With base 0.5, multiplier 0.25, unlock level 3 and
    /// level 7 it is 0.5 + 0.25 * 4 = 1.5; at the unlock level it is the base alone.
    /// </summary>
    float DesiredPower(DesiredPowerInfo row, string productName, int level) =>
        row.BasePower + row.LvlMultiplier * (level - _unlockLevels.GetValueOrDefault(productName));

    /// <summary>The farm's capacity and production per second of each product it makes.</summary>
    (Dictionary<string, int> Caps, Dictionary<string, float> Powers) ReadFarm()
    {
        var caps = new Dictionary<string, int>();
        var powers = new Dictionary<string, float>();
        foreach (var row in _player.GetAllProductsOfFarm() ?? [])
        {
            if (string.IsNullOrEmpty(row.name)) continue;
            // Rows of one product add up: two cells with cap 5 and time 10 give a capacity of 10
            // and a power of 0.2 per second.
            caps[row.name] = caps.GetValueOrDefault(row.name) + row.cap;
            powers[row.name] = powers.GetValueOrDefault(row.name) + 1f / row.time;
        }
        return (caps, powers);
    }

    /// <summary>
    /// Reads the farm afresh, so the capacities match the fields as they are when the line is made.
    /// </summary>
    void RebuildCapacity() => _currentCapDic = ReadFarm().Caps;

    // ---- the three kinds -----------------------------------------------------------------------

    OrderInfo GetPremadeOrder(int orderNum)
    {
        var row = _balance.GetPremadeOrder(_premadeCurIndex);
        var lines = new List<OrderProductInfo>(3);
        // Empty product slots are skipped, so a premade order has as many lines as its row has
        // filled slots.
        if (!string.IsNullOrEmpty(row.Prod1)) lines.Add(new OrderProductInfo(row.Prod1Count, row.Prod1));
        if (!string.IsNullOrEmpty(row.Prod2)) lines.Add(new OrderProductInfo(row.Prod2Count, row.Prod2));
        if (!string.IsNullOrEmpty(row.Prod3)) lines.Add(new OrderProductInfo(row.Prod3Count, row.Prod3));
        _currentDifType = OrderDifficultyType.easy;
        _premadeCurIndex++;
        return MakeOrderInfo(lines, orderNum, false);
    }

    OrderInfo GenerateWithEraserOrder(int orderNum)
    {
        Debug.Log("This is eraser order:");
        RebuildCapacity();
        var coef = _balance.GetMaxCapCoefForEraser();
        var candidates = new List<string>();
        foreach (var (name, cap) in _currentCapDic)
        {
            var stock = _player.GetProductCountInWarehouse(name);
            // Only products the farm makes now are considered, since the names come from the
            // capacities. With a coefficient of 0.5 and a cap of 50, a stock of 26 qualifies and
            // 25 does not.
            if (stock > 0 && stock > coef * cap) candidates.Add(name);
        }
        if (candidates.Count == 0) return new OrderInfo();

        // Between one and three lines, three included.
        var lineCount = Random.Range(1, Math.Min(candidates.Count, 3) + 1);
        var lines = new List<OrderProductInfo>(lineCount);
        for (var i = 0; i < lineCount; i++)
        {
            var index = Random.Range(0, candidates.Count);
            var name = candidates[index];
            // Rounded down but at least 1: at 0.15, a stock of 41 asks for 6 and a stock of 5 asks
            // for 1.
            var amount = Math.Max(1, (int)MathF.Floor(_eraserAmountCoef * _player.GetProductCountInWarehouse(name)));
            lines.Add(new OrderProductInfo(amount, name));
            // Removed so that the next line draws a different product.
            candidates.RemoveAt(index);
        }
        return MakeOrderInfo(lines, orderNum, true);
    }

    /// <summary>
    /// Ranks all unlocked products, including those the farm does not make, then fills the pattern
    /// drawn for the current letter of the cycle.
    /// </summary>
    OrderInfo GenerateWithNormalOrder(int orderNum)
    {
        _currentPowDic = ReadFarm().Powers;
        var level = _player.Level;
        _deltaPowDic.Clear();
        // Current minus desired power: positive for products made in surplus, negative for those
        // that fall short. The easy picks therefore come from the front of the sorted list and the
        // hard ones from the back.
        foreach (var name in _desiredPowDic.Keys)
            _deltaPowDic[name] = _currentPowDic.GetValueOrDefault(name) - DesiredPower(name, level);
        _sortedDeltaPow = ByDeltaDescending(_deltaPowDic);

        _currentDifType = Difficulty(_orderDifficultyLoop[_orderLoopPointer]);
        _currentDifPattern = _balance.GetRandomDifficultyPattern(_currentDifType);
        Debug.Log("DifficultyType: " + _currentDifType);
        Debug.Log("DifficultyPattern: " + _currentDifPattern.FirstOrder + " " + _currentDifPattern.SecondOrder + "  " + _currentDifPattern.ThirdOrder);
        return MakeOrderInfo(GetOrderProductInfoArray(), orderNum, false);
    }

    /// <summary>
    /// The names by their delta, largest first; equal deltas keep the table's order, as a stable sort keeps them,
    /// and a delta that is not a number comes last. A few dozen products: inserting each in place is enough, and
    /// unlike a query it compiles nothing in the frame of the first order.
    /// </summary>
    public static List<string> ByDeltaDescending(Dictionary<string, float> deltas)
    {
        var names = new List<string>(deltas.Count);
        var values = new List<float>(deltas.Count);
        foreach (var (name, delta) in deltas)
        {
            // Moves up from the end only past strictly smaller values, which keeps ties in order:
            // a 0.1, b 0.3, c 0.1 gives b, a, c. CompareTo ranks NaN below every number, where the
            // > operator would give no order.
            var at = values.Count;
            while (at > 0 && delta.CompareTo(values[at - 1]) > 0) at--;
            names.Insert(at, name);
            values.Insert(at, delta);
        }
        return names;
    }

    static OrderDifficultyType Difficulty(char letter)
    {
        switch (letter)
        {
            case 'e': return OrderDifficultyType.easy;
            case 'm': return OrderDifficultyType.medium;
            case 'h': return OrderDifficultyType.hard;
            // An unknown letter, capitals included, is logged and counts as medium, so a bad table
            // entry does not stop the queue.
            default:
                Debug.LogError("Difficulty not defined correctly.");
                return OrderDifficultyType.medium;
        }
    }

    List<OrderProductInfo> GetOrderProductInfoArray()
    {
        _allowOverdueProduct = true;
        var lines = new List<OrderProductInfo>(3);
        var first = _currentDifPattern.FirstOrder;
        if (!string.IsNullOrEmpty(first))
        {
            if (_sortedDeltaPow.Count == 0) Debug.LogError("No order in sorted orders");
            else lines.Add(GetOrderProductInfo(first));
        }
        var second = _currentDifPattern.SecondOrder;
        // With exactly one product left, a coin toss decides whether this line takes it; if it
        // does not, a third line in the pattern will. The toss is drawn only in that case, so
        // changing the condition shifts the random sequence of a seeded run.
        if (!string.IsNullOrEmpty(second) && _sortedDeltaPow.Count > 0 && (_sortedDeltaPow.Count > 1 || Random.Range(0, 2) == 1))
            lines.Add(GetOrderProductInfo(second));
        var third = _currentDifPattern.ThirdOrder;
        if (!string.IsNullOrEmpty(third) && _sortedDeltaPow.Count > 0)
            lines.Add(GetOrderProductInfo(third));
        return lines;
    }

    /// <param name="code">two letters: the product's difficulty, then the count's</param>
    OrderProductInfo GetOrderProductInfo(string code)
    {
        // "eh" means an easy product in a hard quantity. The callers rule out an empty code; a
        // single letter is logged and gives a medium quantity.
        var productDifficulty = Difficulty(code[0]);
        var countDifficulty = Difficulty(code.Length > 1 ? code[1] : '\0');
        var level = _player.Level;

        var product = FindProductInSortedDeltaPow(productDifficulty);
        // Later lines split the shortened list anew, so their thirds are not those of the first
        // line.
        _sortedDeltaPow.Remove(product);

        var (min, max) = GetMinMaxForTimeDifficulty(_balance.GetTimeDifficultyValue(level), countDifficulty);
        // The quantity is expressed as production time: so many seconds of the desired power. The
        // upper bound is not drawn.
        var seconds = Random.Range(min, max);
        var desired = DesiredPower(product, level);

        var multiplier = 1f;
        RebuildCapacity();
        // The multiplier applies only when the farm has capacity for the product and the stock is
        // above the configured share of it; otherwise it stays 1.
        if (_currentCapDic.TryGetValue(product, out var cap) && cap >= 1 &&
            _player.GetProductCountInWarehouse(product) > _balance.GetMaxCapCoefForCountMultiplier() * cap)
            multiplier = _balance.GetOrderCountMultiplier(level, countDifficulty);

        var r = Random.Range(1, 5);
        // A random 1 to 4 is the floor, so the count is never 0. Power 0.25 over 300 seconds gives
        // 75; over 10 seconds it gives 2, and a drawn 4 would win.
        var count = Math.Max(r, (int)(desired * seconds * multiplier));
        return new OrderProductInfo(count, product);
    }

    static (int Min, int Max) GetMinMaxForTimeDifficulty(TimeDifficultyValueInfo row, OrderDifficultyType difficulty)
    {
        switch (difficulty)
        {
            case OrderDifficultyType.easy: return (row.easyMin, row.easyMax);
            case OrderDifficultyType.medium: return (row.mediumMin, row.mediumMax);
            case OrderDifficultyType.hard: return (row.hardMin, row.hardMax);
            default:
                Debug.LogError("GetMinMaxForTimeDifficulty has wrong difficulty : " + difficulty);
                return (0, 0);
        }
    }

    /// <summary>
    /// Needs a non-empty list, which the callers check. An overdue product is preferred whatever
    /// the difficulty; otherwise the difficulty selects a slice of the list and the absences weight
    /// the draw inside it.
    /// </summary>
    string FindProductInSortedDeltaPow(OrderDifficultyType difficulty)
    {
        if (_allowOverdueProduct)
        {
            _allowOverdueProduct = false;
            // Starting one below the threshold lets only counts at or above it win. With a
            // threshold of 20, absences of 19, 22, 22 and 20 leave the two 22s tied.
            var best = _productAbsenceThreshold - 1;
            string? choice = null;
            var ties = 0;
            foreach (var name in _sortedDeltaPow)
            {
                var absences = _productOrderAbsences.GetValueOrDefault(name);
                if (absences > best)
                {
                    choice = name;
                    best = absences;
                    ties = 1;
                }
                else if (absences == best && choice != null)
                {
                    ties++;
                    // The k-th tied name replaces the choice with chance 1/k, which gives all tied
                    // names equal odds in one pass.
                    if (Random.Range(0, ties) == 0) choice = name;
                }
            }
            if (choice != null) return choice;
        }

        var n = _sortedDeltaPow.Count;
        int from, to;
        if (n < 3)
        {
            // Too few names for thirds: the only name serves every difficulty, and of two names
            // hard takes the second while the others take the first.
            from = difficulty == OrderDifficultyType.hard && n == 2 ? 1 : 0;
            to = from + 1;
        }
        else
        {
            // Rounded down, and the remainder goes to hard: 8 names give positions 0-1 to easy,
            // 2-3 to medium and 4-7 to hard.
            var third = n / 3;
            (from, to) = difficulty switch
            {
                OrderDifficultyType.easy => (0, third),
                OrderDifficultyType.medium => (third, 2 * third),
                _ => (2 * third, n),
            };
        }

        return WeightedChoice.Pick(_sortedDeltaPow.GetRange(from, to - from), p => Weight(p));
    }

    /// <summary>
    /// From 1 for a product just asked for up to the threshold plus 1; 4 absences weigh 5. The
    /// added 1 keeps recently asked products in the draw.
    /// </summary>
    int Weight(string productName) => Math.Min(_productOrderAbsences.GetValueOrDefault(productName), _productAbsenceThreshold) + 1;

    OrderInfo MakeOrderInfo(List<OrderProductInfo> lines, int orderNum, bool eraser)
    {
        var avatar = TakeAvatar();

        // Eraser orders are rated easy explicitly, because _currentDifType belongs to the order
        // before.
        var xpMultiplier = _balance.GetXPOfOrderMultiplier(eraser ? OrderDifficultyType.easy : _currentDifType);
        var valueMultiplier = _balance.GetValueOfOrderMultiplier(_player.Level);
        int xp = 0, value = 0, units = 0;
        foreach (var line in lines)
        {
            var row = _balance.GetProductInfo(line.productName, 1);
            // Rounded up per line, not on the total: two lines worth 7.5 each give 16. Prices and
            // XP come from the product's level-1 row.
            xp += (int)MathF.Ceiling(xpMultiplier * row.xp * line.count);
            value += (int)MathF.Ceiling(valueMultiplier * row.price * line.count);
            units += line.count;
        }
        if (eraser)
        {
            // Chosen by the total units of all lines and applied to the sums, rounding down: a
            // modifier of 0.5 turns 17 into 8.
            var modifier = _balance.GetEraserModifier(units);
            xp = (int)MathF.Floor(modifier * xp);
            value = (int)MathF.Floor(modifier * value);
        }

        // While a premade order is built _premadeDone is still false; the other two kinds are
        // reached only once it is true.
        var waitingTime = TimeAt(_premadeDone ? _orderGenerationTime : _orderGenerationTime_Premade, orderNum);
        // The name must not be empty, because GenerateNewOrder takes an empty one as "no eraser
        // order".
        var info = new OrderInfo(xp, value, "Test", avatar, lines.ToArray(), waitingTime, waitingTime);
        // Runs for all three kinds and before progress is saved, so the reported history includes
        // this order.
        RecordProductAppearances(lines);
        return info;
    }

    // A line shorter than the queue (server data) keeps giving its last waiting time.
    static int TimeAt(int[] line, int orderNum) => line[Math.Clamp(orderNum, 0, line.Length - 1)];

    string TakeAvatar()
    {
        if (_availableAvatars.Count == 0)
        {
            // More customers than pictures: the catalogue's last avatar serves again.
            return _allAvatars.Count > 0 ? _allAvatars[^1] : "";
        }
        var index = Random.Range(0, _availableAvatars.Count);
        var avatar = _availableAvatars[index];
        _availableAvatars.RemoveAt(index);
        return avatar;
    }

    void RecordProductAppearances(List<OrderProductInfo> lines)
    {
        foreach (var name in _desiredPowDic.Keys)
        {
            var asked = lines.Exists(l => l.productName == name);
            var count = _productOrderAbsences.GetValueOrDefault(name);
            // Stays at int.MaxValue instead of wrapping to a negative count.
            _productOrderAbsences[name] = asked ? 0 : count == int.MaxValue ? count : count + 1;
        }
    }

    public override string ToString()
    {
        // Works on local tables and draws no random numbers, so printing the generator changes
        // neither its state nor a seeded run.
        var (caps, powers) = ReadFarm();
        var level = _player.Level;
        var unlocked = _allProducts.Where(r => r.UnlockLevel <= level && !string.IsNullOrEmpty(r.name)).Select(r => r.name).Distinct()
            .Select(name => (Name: name, Desired: DesiredPower(_balance.GetDesiredPowerForProduct(name), name, level))).ToList();
        var text = new StringBuilder("These are current caps: \n");
        foreach (var (name, cap) in caps) text.Append("Product: ").Append(name).Append("  cap: ").Append(Invariant(cap)).Append('\n');
        text.Append("\nThese are desired Powers:\n");
        foreach (var (name, desired) in unlocked) text.Append("Product: ").Append(name).Append("  desirePower: ").Append(Invariant(desired)).Append('\n');
        text.Append("\nThese are delta Powers:\n");
        foreach (var (name, desired) in unlocked)
            text.Append("Product: ").Append(name).Append("  deltaPower: ").Append(Invariant(powers.GetValueOrDefault(name) - desired)).Append('\n');
        return text.ToString();
    }

    static string Invariant(IFormattable value) => value.ToString(null, CultureInfo.InvariantCulture);

    /// <summary>The session's player as the generator reads it; a missing player is a level-1 player with an empty farm.</summary>
    sealed class SessionPlayer(PlayerModel? player) : IOrderFarm
    {
        /// <summary>
        /// The player is the one the session had when the generator was made, but its level, stock
        /// and fields are read live on each call.
        /// </summary>
        public int Level => player?.Level ?? 1;
        public int GetProductCountInWarehouse(string productName) => player?.GetProductCountInWarehouse(productName) ?? 0;
        public ProductInfo[] GetAllProductsOfFarm() => player?.GetAllProductsOfFarm() ?? [];
    }
}
