-- The functions funnel.sql leaves to its engine, in ClickHouse's dialect (a backslash in a text is an escape here).

SET join_use_nulls = 1, function_json_value_return_type_allow_nullable = 1, prefer_column_name_to_alias = 1;

CREATE OR REPLACE FUNCTION json_ok AS (j) -> isValidJSON(j);
CREATE OR REPLACE FUNCTION json_text AS (j, path) -> JSON_VALUE(j, path);
CREATE OR REPLACE FUNCTION to_number AS (s) -> toFloat64OrNull(s);
CREATE OR REPLACE FUNCTION any_true AS (x) -> max(x);
-- The distinct values of a group, without nulls.
CREATE OR REPLACE FUNCTION distinct_values AS (x) -> groupUniqArray(x);
CREATE OR REPLACE FUNCTION contains_value AS (list, x) -> has(list, x);
CREATE OR REPLACE FUNCTION each_value AS (list) -> arrayJoin(list);
-- A map from each value of a group to how often it came.
CREATE OR REPLACE FUNCTION counts_by AS (x) -> sumMap(map(assumeNotNull(x), toUInt64(1)));
CREATE OR REPLACE FUNCTION median_of AS (x) -> quantileExactInclusive(0.5)(x);

-- An exception's text, "Type: message" then "   at Frame in file:line" lines: its type, message and top frame.
CREATE OR REPLACE FUNCTION error_type_of AS (t) -> regexp_extract(t, '^([^:\\s]+)', 1);
CREATE OR REPLACE FUNCTION error_message_of AS (t) -> regexp_extract(t, '^[^:\\r\\n]*: ([^\\r\\n]*)', 1);
CREATE OR REPLACE FUNCTION top_frame_of AS (t) -> regexp_extract(t, '\\n\\s*at ([^\\r\\n]+?)(\\s+in\\s[^\\r\\n]*)?(\\r?\\n|$)', 1);
CREATE OR REPLACE FUNCTION first_line AS (t) -> splitByChar('\n', t)[1];

-- A share k of n, and the bounds of its 95 % Wilson score interval; none when n is 0.
CREATE OR REPLACE FUNCTION wilson_bound AS (k, n, side) ->
    (k / n + 1.959963984540054 * 1.959963984540054 / (2 * n) + side * 1.959963984540054 * sqrt(k / n * (1 - k / n) / n + 1.959963984540054 * 1.959963984540054 / (4 * n * n)))
    / (1 + 1.959963984540054 * 1.959963984540054 / n);
CREATE OR REPLACE FUNCTION share AS (k, n) -> CASE WHEN n > 0 THEN round(k / n, 4) END;
CREATE OR REPLACE FUNCTION share_low AS (k, n) -> CASE WHEN n > 0 THEN round(greatest(0, wilson_bound(k, n, -1)), 4) END;
CREATE OR REPLACE FUNCTION share_high AS (k, n) -> CASE WHEN n > 0 THEN round(least(1, wilson_bound(k, n, 1)), 4) END;
