/*
 * Overrides sIsTestMode and sPrintStep from a text file. Init calls TrySetNewParam before
 * StartWork, which reads sIsTestMode to decide whether the printing coroutine starts. A missing or
 * unreadable file leaves both fields as they were.
 */
using System.Globalization;
using Platform;

/// <summary>The optional parameter file in the persistent-data folder: "key: value" lines.</summary>
public sealed partial class HUDVertHelper
{
    public static void TrySetNewParam()
    {
        string path = Path.Combine(Application.PersistentDataPath, sParamFileName);
        string[] lines;
        try
        {
            // The file is optional, so its absence is not logged.
            if (!File.Exists(path))
                return;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("HUDVertHelper cannot read " + sParamFileName + ": " + e.Message);
            return;
        }

        foreach (string line in lines)
        {
            // Splits at every colon but uses the first two parts, so "sPrintStep: 5: x" yields
            // "5".
            string[] parts = line.Split(':');
            if (parts.Length < 2)
                continue;
            string key = parts[0].Trim();
            string value = parts[1].Trim();
            if (key.Length == 0 || value.Length == 0)
                continue;
            // Keys match by exact case, unknown ones are skipped silently, and the last valid line
            // for a key wins.
            if (key == "sIsTestMode")
            {
                if (bool.TryParse(value, out bool testMode))
                {
                    sIsTestMode = testMode;
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "重新设置参数sIsTestMode：{0}", sIsTestMode));
                }
                else
                {
                    Log.Error("非法参数sIsTestMode：" + value);
                }
            }
            else if (key == "sPrintStep")
            {
                // Invariant parsing reads "2.5" alike under every system culture; "1,000" is
                // rejected and the old step stays.
                if (float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float step))
                {
                    sPrintStep = step;
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "重新设置参数sPrintStep：{0}", sPrintStep));
                }
                else
                {
                    Log.Error("非法参数sPrintStep：" + value);
                }
            }
        }
    }
}
