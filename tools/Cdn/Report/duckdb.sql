-- The functions funnel.sql leaves to its engine, in DuckDB's dialect.

CREATE OR REPLACE TEMP MACRO json_ok(j) AS json_valid(j);
CREATE OR REPLACE TEMP MACRO json_text(j, path) AS json_extract_string(j, path);
CREATE OR REPLACE TEMP MACRO to_number(s) AS TRY_CAST(s AS DOUBLE);
CREATE OR REPLACE TEMP MACRO any_true(x) AS bool_or(x);
-- The distinct values of a group, without nulls.
CREATE OR REPLACE TEMP MACRO distinct_values(x) AS list_distinct(list(x));
CREATE OR REPLACE TEMP MACRO contains_value(list, x) AS list_contains(list, x);
CREATE OR REPLACE TEMP MACRO each_value(list) AS unnest(list);
-- A map from each value of a group to how often it came.
CREATE OR REPLACE TEMP MACRO counts_by(x) AS histogram(x);
CREATE OR REPLACE TEMP MACRO median_of(x) AS quantile_cont(x, 0.5);

-- An exception's text, "Type: message" then "   at Frame in file:line" lines: its type, message and top frame.
CREATE OR REPLACE TEMP MACRO error_type_of(t) AS regexp_extract(t, '^([^:\s]+)', 1);
CREATE OR REPLACE TEMP MACRO error_message_of(t) AS regexp_extract(t, '^[^:\r\n]*: ([^\r\n]*)', 1);
CREATE OR REPLACE TEMP MACRO top_frame_of(t) AS regexp_extract(t, '\n\s*at ([^\r\n]+?)(\s+in\s[^\r\n]*)?(\r?\n|$)', 1);
CREATE OR REPLACE TEMP MACRO first_line(t) AS split_part(t, chr(10), 1);

-- A share k of n, and the bounds of its 95 % Wilson score interval; none when n is 0.
CREATE OR REPLACE TEMP MACRO wilson_bound(k, n, side, z := 1.959963984540054) AS
    (k::DOUBLE / n + z * z / (2 * n) + side * z * sqrt(k::DOUBLE / n * (1 - k::DOUBLE / n) / n + z * z / (4 * n * n))) / (1 + z * z / n);
CREATE OR REPLACE TEMP MACRO share(k, n) AS CASE WHEN n > 0 THEN round(k::DOUBLE / n, 4) END;
CREATE OR REPLACE TEMP MACRO share_low(k, n) AS CASE WHEN n > 0 THEN round(greatest(0, wilson_bound(k, n, -1)), 4) END;
CREATE OR REPLACE TEMP MACRO share_high(k, n) AS CASE WHEN n > 0 THEN round(least(1, wilson_bound(k, n, 1)), 4) END;
