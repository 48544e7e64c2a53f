using Venue.Engine.Scene;
using Venue.Engine.Text;
using Venue.Engine.UI;

namespace Venue.Client.Services;

/// <summary>
/// A searchable value list row of a calculated form: a search input filters the value buttons by a
/// case-insensitive part of their labels; choosing one keeps its value for the submission.
/// </summary>
public sealed class EformSearchableDropdown : Component
{
    public Label? label;
    public InputField? searchInputField;
    public Button? ShowPanelBtn, HidePanelBtn;
    public Node? _itemscrollbarObj;
    public readonly List<TypeValues> typeValuePairs = new();
    public readonly List<Node> itemObjects = new();
    /// <summary>The chosen entry's value; null until a choice is made.</summary>
    public string? _SelectedOption;

    protected override void Start()
    {
        searchInputField?.OnValueChanged.AddListener(OnSearchTextChanged);
        ShowPanelBtn?.OnClick.AddListener(ShowPAnel);
        HidePanelBtn?.OnClick.AddListener(HidePAnel);
        UpdateButtonVisibility(searchInputField?.Text ?? "");
    }

    public void AddValueLabelPair(string value, string label) => typeValuePairs.Add(new TypeValues { value = value, label = label });

    public void OnSearchTextChanged(string text)
    {
        Click();
        UpdateButtonVisibility(text);
    }

    static void Click() => Scenes.SceneManagement.instance?.PlayClickSound(Scenes.SceneManagement.instance.ObjectClickSound);

    public void UpdateButtonVisibility(string text)
    {
        foreach (var item in itemObjects)
        {
            if (item.GetComponentInChildren<Label>(includeInactive: true) is not { } caption) continue;
            item.SetActive(caption.Text.Contains(text, StringComparison.OrdinalIgnoreCase));
        }
    }

    public void ShowPAnel()
    {
        Click();
        Show(true);
    }

    public void HidePAnel()
    {
        Click();
        Show(false);
    }

    void Show(bool open)
    {
        ShowPanelBtn?.Node.SetActive(!open);
        HidePanelBtn?.Node.SetActive(open);
        _itemscrollbarObj?.SetActive(open);
    }

    public void OnItemSelected(string chosen)
    {
        if (chosen.Length > 0)
        {
            if (searchInputField != null) searchInputField.Text = chosen;
            GetValueOfSelectedLabel(chosen);
        }
        Show(false);
    }

    /// <summary>The value of the last entry with this label; no such entry keeps the previous choice.</summary>
    public void GetValueOfSelectedLabel(string chosen)
    {
        for (int i = typeValuePairs.Count - 1; i >= 0; i--)
        {
            if (typeValuePairs[i].label != chosen) continue;
            _SelectedOption = typeValuePairs[i].value;
            return;
        }
    }
}

public sealed class TypeValues
{
    public string? value;
    public string? label;
    public string? image;
}

public sealed class LOVData
{
    public string name = "";
    public List<TypeValues> typeValues = new();
}

public sealed class GetLOVDataRequest
{
    public string action = "typeData";
    public string actionType = "typeData";
    public List<string> typeData = new();
    public bool isui = true;
}
