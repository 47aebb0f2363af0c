using System.Collections;
using System.Globalization;
using Storybook.Core;
using Storybook.Platform;

namespace Storybook.Menus;

/// <summary>
/// The grown-ups' lock: a year of birth typed on digit keys. Half a second after the fourth digit
/// the gate closes and tells the screens that asked whether the age lies strictly between
/// <see cref="PASSING_AGE"/> and <see cref="DEATH_AGE"/>. The back key closes it as a refusal.
/// </summary>
public sealed class AgeGate : Component, IKeyScreen
{
    /// <summary>Its back control's place in the Escape order.</summary>
    public const int EscapePlace = 4;
    public const int DigitKeyRank = 30;

    bool IKeyScreen.TakesKeys => true;
    int IKeyScreen.KeyRank => DigitKeyRank;
    /// <summary>Digits press the gate's keys.</summary>
    string IKeyScreen.TakeKey(Key key)
    {
        int digit = Keyboard.DigitOf(key);
        if (digit < 0) return null;
        return TapReach.PressPath("AgeGate/Card/Key" + digit) ? "digit " + digit : "";
    }
    IEnumerable<(int place, string path)> IKeyScreen.EscapeSteps => new[] { (EscapePlace, "AgeGate/Card/Back") };

    public enum State { Passed = 0, Failed = 1, Closing = 2, None = 3 }

    /// <summary>Subscribers waiting for the result (true = passed).</summary>
    public GameEvent<bool> actionRequired = new();

    public const int PASSING_AGE = AppSettings.PASSING_AGE;
    public const int DEATH_AGE = AppSettings.DEATH_AGE;
    public const float CloseDelay = 0.5f;

    State currentState = State.Passed;
    public Label inputYear;
    public GameObject backButton;
    public PanelGroup panel;
    bool firstTime;

    public State CurrentState => currentState;

    public override void Awake() => DisablePanel(false);

    public void ShowAgeGatePanel(bool isBackBtnShow)
    {
        backButton.SetActive(isBackBtnShow);
        OnStart();
        showPanel();
    }

    void OnStart()
    {
        if (!string.IsNullOrEmpty(inputYear.text)) inputYear.text = "";
        firstTime = true;
    }

    void showPanel() => SetPanel(true);

    void SetPanel(bool status)
    {
        panel.alpha = status ? 1 : 0;
        panel.blocksRaycasts = status;
        panel.interactable = status;
    }

    public void AppendNumber(string aNumber)
    {
        SoundManager.instance.playSound(Constants.SoundType.ButtonToggle);
        if (firstTime)
        {
            firstTime = false;
            inputYear.text = "";
        }
        // Only a single decimal digit is a key's value; anything else is not typed.
        bool isDigit = aNumber is { Length: 1 } && aNumber[0] >= '0' && aNumber[0] <= '9';
        if (isDigit && inputYear.text.Length <= 3) inputYear.text += aNumber;
        CheckAge();
    }

    void CheckAge()
    {
        var text = inputYear.text;
        if (string.IsNullOrEmpty(text) || text.Length < 4) return;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int enteredYear)) return;
        int currentYear = Device.LocalNow.Year;
        int age = currentYear - enteredYear;
        Log.Info(" age is  " + currentYear.ToString(CultureInfo.InvariantCulture) + " = " + enteredYear.ToString(CultureInfo.InvariantCulture)
                 + " = " + age.ToString(CultureInfo.InvariantCulture));
        currentState = age > PASSING_AGE && age < DEATH_AGE ? State.Passed : State.Failed;
        if (currentState == State.Failed) GameState.Current.notices?.AskAGrownUp();
        Invoke(nameof(CloseAgeGate), CloseDelay);
    }

    void CloseAgeGate()
    {
        bool passed = currentState == State.Passed;
        if (currentState == State.Failed)
        {
            Log.Info(" failed");
            currentState = State.None;
        }
        if (currentState == State.Passed) Log.Info("pass");
        DisablePanel(passed);
    }

    /// <summary>The back key: a refusal after the usual button delay.</summary>
    public void Buttonpressed() => ButtonPress.TapThen(this, () => DisablePanel(false));

    public void DisablePanel(bool result)
    {
        SetPanel(false);
        actionRequired.Invoke(result);
    }
}
