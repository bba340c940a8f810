using Engine;
using Engine.UI;

/// <summary>
/// The first-run tutorial: harvest, fill an order, merge two equal crops, buy a new one. It locks the farm screen
/// at its start and opens only what each step teaches; every lock it took is undone at its end and whenever the
/// part is disabled. The bare fields it leaves stay bare until level 2.
/// </summary>
public class TutMainIntrod : TutorialPart
{
    public enum States
    {
        InitSteps,
        PlantTomatoAutomatic,
        ShowMovingHandForHarvest,
        WaitToHarvest,
        ShowReadyOrder,
        ShowSubmitOrder,
        OrderDone,
        ShowProductsToMerge,
        ProductsMerged,
        ShowTomatoForPlant,
        EndTutorial,
    }

    /// <summary>The crop the tutorial plants, harvests, delivers and merges.</summary>
    public const string ProductName = "p1";

    /// <summary>How much of it the warehouse holds when the harvest step ends, by default.</summary>
    public const int NeededForHarvestStep = 2;

    // Editor-set:
    public float _timeAnimForHarvest = 1.3f;
    public float _timeAnimForMerge = 0.7f;
    public float _timeAnimForOrder = 0.7f;
    public float _timeAnimForTomato = 0.7f;
    public Transform? _helperForBasket;
    public Transform? _helperForOrder;
    public Transform? _helperForTomatoIcon;
    public Transform? _helperFocus_Collect;
    public ProductsShelf? _prodShelf;
    public OrderListView? _orderList;
    public MainUI? _mainUI;
    public ScrollRect? _prodShelfScrolRect;
    public ScrollRect? _orderScrolRect;
    public int _neededTomatoNum = NeededForHarvestStep;

    int _currentState;
    GridManager? _gridManager;
    Action<TutorialPart>? _onEnd;
    OrderItemView? _extendedOrder;
    Subscriptions? _subscriptions;
    EventHook? _harvests, _newLevels, _newObjects, _submissions;
    SourceHook<OrderListView>? _openedCards;

    public States CurrentState => (States)_currentState;

    public override void Init(Action<TutorialPart> onEnd)
    {
        _onEnd = onEnd;
        _gridManager = GridManager.Instance;
        _currentState = 0;
        CheckReferences();
    }

    public override void Run() => RunTutorialStep((States)_currentState);

    void GoToNextStep()
    {
        CompleteTutorialStep((States)_currentState);
        _currentState++;
        Run();
    }

    void CheckReferences()
    {
        void Need(object? value, string field)
        {
            if (value is EngineObject o ? !o.Alive() : value == null) Debug.LogError($"{nameof(TutMainIntrod)}: {field} is missing.");
        }
        Need(_pointer, nameof(_pointer));
        Need(_TutorialDialog, nameof(_TutorialDialog));
        Need(_helperForBasket, nameof(_helperForBasket));
        Need(_helperForOrder, nameof(_helperForOrder));
        Need(_helperForTomatoIcon, nameof(_helperForTomatoIcon));
        Need(_prodShelf, nameof(_prodShelf));
        Need(_orderList, nameof(_orderList));
        Need(_mainUI, nameof(_mainUI));
        Need(_gridManager, nameof(_gridManager));
    }

    // The two cells the crops grow on: diagonal neighbours at the grid's centre.
    GridCellInfo CellA => new(_gridManager!.RowCount / 2 - 1, _gridManager.ColumnCount / 2);
    GridCellInfo CellB => new(_gridManager!.RowCount / 2, _gridManager.ColumnCount / 2 - 1);

    Transform? Cell(GridCellInfo cell) => _gridManager.Alive() ? _gridManager.GetCellTransform(cell) : null;

    static Vector3 From(Transform? helper) => helper.Alive() ? helper.position : Vector3.Zero;

    // ---- steps --------------------------------------------------------------------------------------

    void InitSteps()
    {
        foreach (var item in _listOfDisabled)
            if (item.Alive()) item.SetActive(false);
        if (_prodShelfScrolRect.Alive()) _prodShelfScrolRect.horizontal = false;
        if (_orderScrolRect.Alive()) _orderScrolRect.horizontal = false;
        if (_gridManager.Alive()) _gridManager.SetMovementActivity(false);
        if (_prodShelf.Alive()) _prodShelf.SetActivity(false);
        if (_orderList.Alive()) _orderList.TryToDisableAll();
        if (_mainUI.Alive()) _mainUI.SetActivity(false);
        DragHandler.dragEnable = false;
        if (GameManager.Player is { Farm: not null } player)
            foreach (var field in player.GetSaleableFileds()) field.MakeBareable();
        GoToNextStep();
    }

    void PlantTomatoAutomatic()
    {
        if (_gridManager.Alive())
            foreach (var cell in new[] { CellA, CellB })
            {
                // Ripe at once, so the first harvest can be made as soon as it is asked for.
                if (PlaceableObjFactory.CreateNewPlaceableObj(ProductName, 1, 1, BuildingType.None, true, cell) is ProductModel crop) crop.ForceGenerateAll();
            }
        GoToNextStep();
    }

    void ShowMovingHandForHarvest()
    {
        _TutorialDialog?.SetText("Tut_CollectProduct", TutorialDialog.DialogPosType.Down);
        _pointer?.PointTo(From(_helperForBasket), Cell(CellA), TutorialPointer.PointerType.HandKaj, _timeAnimForHarvest);
        Harvests.Start();
        GoToNextStep();
    }

    void WaitToHarvest()
    {
        if (GameManager.Player is not { } player || player.GetProductCountInWarehouse(ProductName) < _neededTomatoNum) return;
        Harvests.Stop();
        _pointer?.Clear();
        _TutorialDialog?.Hide();
        GoToNextStep();
    }

    void ShowReadyOrder()
    {
        _TutorialDialog?.SetText("Tut_ShowOrder", TutorialDialog.DialogPosType.Mid);
        if (_orderList.Alive())
        {
            _orderList.ActivateItem(0);
            _pointer?.PointTo(From(_helperForOrder), _orderList.GetOrderItemTransform(0), TutorialPointer.PointerType.Arrow, _timeAnimForOrder);
        }
        OpenedCards.Start();
    }

    void ShowSubmitOrder()
    {
        _TutorialDialog?.SetText("Tut_ShowSubmit", TutorialDialog.DialogPosType.Mid);
        OpenedCards.Stop();
        _pointer?.Clear();
        if (_extendedOrder.Alive())
            _pointer?.PointTo(From(_helperForOrder), _extendedOrder.GetSubmitOrderTransform(), TutorialPointer.PointerType.Arrow, _timeAnimForOrder);
        Submissions.Start();
    }

    void OrderDone()
    {
        Submissions.Stop();
        _pointer?.Clear();
        _TutorialDialog?.Hide();
        GoToNextStep();
    }

    void ShowProductsToMerge()
    {
        _TutorialDialog?.SetText("Tut_MergeProducts", TutorialDialog.DialogPosType.Down);
        DragHandler.dragEnable = true;
        _pointer?.PointTo(From(Cell(CellB)), Cell(CellA), TutorialPointer.PointerType.HandKaj, _timeAnimForMerge);
        NewLevels.Start();
    }

    void ProductsMerged()
    {
        NewLevels.Stop();
        _pointer?.Clear();
        _TutorialDialog?.Hide();
        GoToNextStep();
    }

    void ShowTomatoForPlant()
    {
        _TutorialDialog?.SetText("Tut_PlantNewProduct", TutorialDialog.DialogPosType.Mid);
        if (_prodShelf.Alive())
        {
            _prodShelf.SetActiveForAShelf(0, true);
            _pointer?.PointTo(From(_helperForTomatoIcon), _prodShelf.GetTransformOfShelfItem(0), TutorialPointer.PointerType.Arrow, _timeAnimForTomato);
        }
        NewObjects.Start();
    }

    void EndTutorial()
    {
        ResetAllRelativeObjToDefault();
        _onEnd?.Invoke(this);
    }

    // ---- what the steps wait for ----------------------------------------------------------------------

    void OnHarvest(string productName, int amount, int multiplier, float x, float y) => Run();

    void OnOrderCardOpened(OrderItemView item)
    {
        _extendedOrder = item;
        GoToNextStep();
    }

    void OnOrderSubmitted(OrderInfo _) => GoToNextStep();

    void OnNewLevel(string productName, int level) => GoToNextStep();

    void OnNewObjectPut(FieldModel field) => GoToNextStep();

    // Each step follows the one event it waits for, joined and left on the step's own time; all of them leave
    // together at a reset. Built by each copy for itself: a template's handlers are not a copy's.
    Subscriptions Events => _subscriptions ??= new Subscriptions();

    EventHook Harvests => _harvests ??= Events.Track(new EventHook(
        () => ProductModel.OnProductCollected += OnHarvest, () => ProductModel.OnProductCollected -= OnHarvest));

    EventHook NewLevels => _newLevels ??= Events.Track(new EventHook(
        () => ProductModel.OnProductNewLevel += OnNewLevel, () => ProductModel.OnProductNewLevel -= OnNewLevel));

    EventHook NewObjects => _newObjects ??= Events.Track(new EventHook(
        () => FieldModel.onNewPlaceableObjPut += OnNewObjectPut, () => FieldModel.onNewPlaceableObjPut -= OnNewObjectPut));

    EventHook Submissions => _submissions ??= Events.Track(new EventHook(
        () => OrderManager.onOrderSubmited += OnOrderSubmitted, () => OrderManager.onOrderSubmited -= OnOrderSubmitted));

    SourceHook<OrderListView> OpenedCards => _openedCards ??= Events.Track(new SourceHook<OrderListView>(
        () => _orderList.Alive() ? _orderList : null,
        list => list.onOrderDetailViewOpened += OnOrderCardOpened, list => list.onOrderDetailViewOpened -= OnOrderCardOpened));

    /// <summary>True while any step still listens for the player.</summary>
    public bool IsListening => Harvests.Active || NewLevels.Active || NewObjects.Active || Submissions.Active || OpenedCards.Active;

    // ---- reset --------------------------------------------------------------------------------------

    /// <summary>
    /// Undoes every lock the part took, at its end and whenever it is disabled. Dragging stays as the steps left
    /// it, and the bare fields stay bare: level 2 offers them for sale again.
    /// </summary>
    public override void ResetAllRelativeObjToDefault()
    {
        CancelPendingSteps();
        Events.Stop();
        if (_orderList.Alive()) _orderList.ActiveAll();
        if (_TutorialDialog.Alive()) _TutorialDialog.Hide();
        if (_pointer.Alive()) _pointer.Clear();
        foreach (var item in _listOfDisabled)
            if (item.Alive()) item.SetActive(true);
        if (_prodShelfScrolRect.Alive()) _prodShelfScrolRect.horizontal = true;
        if (_orderScrolRect.Alive()) _orderScrolRect.horizontal = true;
        if (_gridManager.Alive()) _gridManager.SetMovementActivity(true);
        if (_prodShelf.Alive()) _prodShelf.SetActivity(true);
        if (_mainUI.Alive()) _mainUI.SetActivity(true);
    }
}
